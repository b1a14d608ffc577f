using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// A recorded run shown beside the live one: a translucent, cooler-tinted body at the recorded
/// state for the current tick and a dotted trail of where it was before.
/// </summary>
public sealed class GhostView : Component, IStageView
{
    public const int TrailLen = 18;
    public const int TrailEvery = 6;
    public const int OrderBody = SortOrder.GhostBody;
    public const int OrderDots = SortOrder.GhostDots;

    private static readonly Colour _tint = new(0.75f, 0.95f, 1, 1);

    private readonly SpriteRenderer[] _dots = new SpriteRenderer[TrailLen];
    private SpriteRenderer? _body;
    private SimState[]? _states;
    private string _character = Characters.Bix.Id;

    /// <summary>The recorded states shown (entry t: the state after tick t), or none.</summary>
    public SimState[]? States => _states;

    /// <summary>Id of the recorded run's character.</summary>
    public string Character => _character;

    internal SpriteRenderer? BodyRenderer => _body;
    internal ReadOnlySpan<SpriteRenderer> Dots => _dots;

    public void Build(ArtKit art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var body = Node.CreateChild("GhostBody");
        body.ActiveSelf = false;
        _body = body.Add(new SpriteRenderer { SortingOrder = OrderBody, Tint = _tint.WithAlpha(0.38f) });
        for (int i = 0; i < TrailLen; i++)
        {
            var dot = Node.CreateChild("GhostDot");
            dot.ActiveSelf = false;
            float q = 1 - i / (float)TrailLen;
            dot.LocalScale = new Vector2(0.16f + 0.14f * q);
            _dots[i] = dot.Add(new SpriteRenderer
            {
                Sprite = art.Dot,
                SortingOrder = OrderDots,
                Tint = _tint.WithAlpha(0.32f * q),
            });
        }
    }

    /// <summary>
    /// Shows a recorded run from now on: its states by tick and its character's id (no states:
    /// nothing). Hidden until the next <see cref="Show"/>.
    /// </summary>
    public void Set(SimState[]? states, string? character)
    {
        _states = states;
        _character = Characters.ById(character).Id;
        if (_body == null)
            return;
        _body.Sprite = states == null ? null : CharacterArt.Body(Characters.ById(character), false);
        Hide();
    }

    public void Show(int tick, bool visible)
    {
        if (_body == null)
            return;
        var states = _states;
        if (states == null || !visible || tick < 0 || tick >= states.Length)
        {
            Hide();
            return;
        }
        _body.Node.ActiveSelf = true;
        _body.Node.LocalPosition = PlayerView.Feet(states[tick]);
        int newest = tick / TrailEvery * TrailEvery;
        for (int i = 0; i < TrailLen; i++)
        {
            int t = newest - TrailEvery * i;
            var n = _dots[i].Node;
            n.ActiveSelf = t >= 0;
            if (t >= 0)
                n.LocalPosition = PlayerView.Feet(states[t]);
        }
    }

    private void Hide()
    {
        _body!.Node.ActiveSelf = false;
        foreach (var d in _dots)
            d.Node.ActiveSelf = false;
    }


    void IStageView.BuildFor(StageSetup stage) => Build(stage.Art);

    void IStageView.ResetAttempt(StageSetup stage)
    {
    }

    void IStageView.HideRun()
    {
    }

    void IStageView.TickView(in ViewFrame frame) => Show(frame.State.Tick, frame.GhostShown);
}
