using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// The beat guide: a small mark on the ground where the runner will be on each coming beat,
/// the bar's first beat in the highlight colour and the others in the light one, pulsing with
/// the beat; the mark of the beat just passed flares and fades under the runner. Drawn under
/// every tile, so a block or a spike on a beat hides its mark. Off unless the attempt asks for it.
/// </summary>
public sealed class BeatGuide : Component, IStageView
{
    public const int Order = SortOrder.BeatGuide;

    /// <summary>The beat just passed and the coming ones after it.</summary>
    public const int Marks = 9;

    public const float MarkWidth = 0.62f;
    public const float MarkHeight = 0.17f;

    /// <summary>The mark's centre above the ground's surface, in tiles.</summary>
    public const float Lift = 0.19f;

    private readonly SpriteRenderer[] _marks = new SpriteRenderer[Marks];
    private Level? _level;
    private Colour _downbeat, _beat;
    private bool _on;
    private bool _shown;

    public bool On => _on;

    internal ReadOnlySpan<SpriteRenderer> MarkRenderers => _marks;

    void IStageView.BuildFor(StageSetup stage)
    {
        _level = stage.Level;
        _downbeat = stage.Theme.Highlight;
        _beat = stage.Theme.Light;
        for (int i = 0; i < Marks; i++)
        {
            _marks[i]?.Node.Destroy();
            var mark = Node.CreateChild("BeatMark");
            mark.ActiveSelf = false;
            _marks[i] = mark.Add(new SpriteRenderer { Sprite = stage.Art.Dot, SortingOrder = Order });
        }
        _on = stage.BeatGuide > 0;
        _shown = true;
        Hide();
    }

    void IStageView.ResetAttempt(StageSetup stage)
    {
        _on = stage.BeatGuide > 0;
        if (!_on)
            Hide();
    }

    void IStageView.HideRun() => Hide();

    void IStageView.TickView(in ViewFrame frame)
    {
        if (!_on || _level == null || !frame.RunnerShown || frame.Beats < 0)
        {
            Hide();
            return;
        }
        _shown = true;
        Level level = _level;
        double beats = frame.Beats;
        long first = (long)Math.Floor(beats);
        float swell = 1 + 0.35f * frame.Pulse;
        for (int i = 0; i < Marks; i++)
        {
            long beat = first + i;
            SpriteRenderer r = _marks[i];
            double tick = beat * level.SecondsPerBeat * 240;
            if (tick > int.MaxValue)
            {
                r.Node.ActiveSelf = false;
                continue;
            }
            float x = level.XAt((int)Math.Round(tick)) / (float)Fx.One + 0.4f;
            int column = (int)MathF.Floor(x);
            // Over a hole or past the stage there is no ground to mark.
            if (column < 0 || column >= level.Width || level.IsHole(column))
            {
                r.Node.ActiveSelf = false;
                continue;
            }
            r.Node.ActiveSelf = true;
            // The passed beat fades as the pulse does; the coming ones fade in from the far end.
            float alpha = i == 0 ? 0.9f * frame.Pulse : 0.85f * MathF.Min(1, (Marks - i) / 3f);
            Colour c = beat % 4 == 0 ? _downbeat : _beat;
            r.Tint = c.WithAlpha(alpha);
            float scale = i == 0 ? swell : 1 + 0.15f * frame.Pulse;
            r.Node.LocalScale = new Vector2(MarkWidth * scale, MarkHeight * scale);
            r.Node.LocalPosition = new Vector2(x, Lift);
        }
    }

    private void Hide()
    {
        if (!_shown)
            return;
        _shown = false;
        foreach (SpriteRenderer r in _marks)
        {
            if (r != null)
                r.Node.ActiveSelf = false;
        }
    }
}
