using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// The stage's hidden notes: each glows and bobs to the beat until it is collected, then floats
/// up, swells and fades. Notes found in earlier clears stay faint.
/// </summary>
public sealed class NoteFx : Component, IStageView, IRunFeedback
{
    public const int P = 128;

    // Just behind and in front of the jump rings of the world view's table.
    private const int OrderGlow = SortOrder.NoteGlow;
    private const int OrderNote = SortOrder.Notes;
    private const float PopTime = 0.6f;
    private const float GlowScale = 1.3f;

    private struct Note
    {
        public SpriteRenderer Sr;
        public SpriteRenderer Glow;
        public Vector2 Home;
        public bool Found;
        public float PopT;
    }

    private Note[] _notes = [];
    private Sprite? _sprite;
    private Texture? _tex;
    private Theme _theme = null!;

    public int Count => _notes.Length;

    public void Build(Level level, Theme theme, ArtKit art, int foundMask)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(art);
        _theme = theme;
        _sprite ??= PaintNote();
        _tex = _sprite.Texture;
        var cells = level.Notes;
        _notes = new Note[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var home = new Vector2(cells[i].C + 0.5f, cells[i].R + 0.5f);
            var glow = Node.CreateChild("NoteGlow").Add<SpriteRenderer>();
            glow.Sprite = art.Glow;
            glow.SortingOrder = OrderGlow;
            glow.Tint = theme.Highlight.WithAlpha(0.35f);
            glow.Node.LocalPosition = home;
            glow.Node.LocalScale = new Vector2(GlowScale);
            var sr = Node.CreateChild("Note").Add<SpriteRenderer>();
            sr.Sprite = _sprite;
            sr.SortingOrder = OrderNote;
            sr.Node.LocalPosition = home;
            _notes[i] = new Note { Sr = sr, Glow = glow, Home = home, Found = Bit(foundMask, i) };
        }
        ResetFx(0);
    }

    /// <summary>Notes of the earlier clears, shown faint.</summary>
    public void SetFound(int mask)
    {
        for (var i = 0; i < _notes.Length; i++)
            _notes[i].Found = Bit(mask, i);
    }

    /// <summary>A new attempt: notes already taken in it (a checkpoint respawn) stay hidden, the rest come back.</summary>
    public void ResetFx(int collected)
    {
        for (var i = 0; i < _notes.Length; i++)
        {
            ref var n = ref _notes[i];
            var taken = Bit(collected, i);
            n.PopT = taken ? 99 : -1;
            n.Sr.Node.ActiveSelf = !taken;
            n.Glow.Node.ActiveSelf = !taken;
            if (taken)
                continue;
            n.Sr.Node.LocalPosition = n.Home;
            n.Sr.Node.LocalScale = Vector2.One;
            // A note reset halfway through its pop must not keep the swollen glow.
            n.Glow.Node.LocalScale = new Vector2(GlowScale);
        }
    }

    public void Collect(int i)
    {
        if ((uint)i < (uint)_notes.Length)
            _notes[i].PopT = 0;
    }

    /// <summary>Where note i rests; the origin for an index out of range.</summary>
    public Vector2 Position(int i) => (uint)i < (uint)_notes.Length ? _notes[i].Home : Vector2.Zero;

    /// <summary>Every frame: pulse the beat pulse, beats the song position in beats, dt the frame time.</summary>
    public void Tick(float pulse, double beats, float dt)
    {
        for (var i = 0; i < _notes.Length; i++)
        {
            ref var n = ref _notes[i];
            var sr = n.Sr;
            var glow = n.Glow;
            if (n.PopT < 0)
            {
                var bob = 0.08f * (float)Math.Sin(Math.PI * beats + i);
                sr.Node.LocalPosition = n.Home + new Vector2(0, bob);
                sr.Node.LocalScale = new Vector2(0.9f + 0.12f * pulse);
                sr.Tint = Colour.White.WithAlpha(n.Found ? 0.4f : 1);
                glow.Tint = _theme.Highlight.WithAlpha(0.2f * pulse + (n.Found ? 0.12f : 0.3f));
            }
            else if (n.PopT < PopTime)
            {
                n.PopT += dt;
                var e = Math.Clamp(n.PopT / PopTime, 0, 1);
                sr.Node.LocalPosition = n.Home + new Vector2(0, 1.2f * e);
                sr.Node.LocalScale = new Vector2(1 + 0.8f * e);
                sr.Tint = Colour.White.WithAlpha(1 - e);
                glow.Tint = _theme.Highlight.WithAlpha(0.6f * (1 - e));
                glow.Node.LocalScale = new Vector2(GlowScale + 2 * e);
                if (e >= 1)
                {
                    sr.Node.ActiveSelf = false;
                    glow.Node.ActiveSelf = false;
                    glow.Node.LocalScale = new Vector2(GlowScale);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        _sprite?.Destroy();
        _tex?.Destroy();
        _sprite = null;
        _tex = null;
    }

    private static bool Bit(int mask, int i) => (mask & (1 << (i & 31))) != 0;

    /// <summary>An eighth note: an ink outline under a cream fill.</summary>
    internal static Sprite PaintNote()
    {
        var p = new Painter(P, P);
        NotePass(p, 7, Theme.Ink);
        NotePass(p, 0, Theme.Cream);
        return p.ToSprite("hiddenNote", P, new Vector2(0.5f, 0.5f));
    }

    private static void NotePass(Painter p, float g, Colour c)
    {
        p.Ellipse(46.08f, 34.56f, 21.76f + g, 16.64f + g, c);
        p.RoundRect(60.16f - g, 34.56f, 8.96f + 2 * g, 76.8f + g, 3.84f + g, c);
        p.Quad(new Vector2(66.56f, 108.8f), new Vector2(99.84f, 92.16f), new Vector2(92.16f, 57.6f), 10.24f + 2 * g, c);
    }


    void IStageView.BuildFor(StageSetup stage) => Build(stage.Level, stage.Theme, stage.Art, stage.NotesFound);

    void IStageView.ResetAttempt(StageSetup stage)
    {
        SetFound(stage.NotesFound);
        ResetFx(0);
    }

    void IStageView.HideRun()
    {
    }

    void IStageView.TickView(in ViewFrame frame) => Tick(frame.Pulse, frame.Beats, frame.Dt);

    void IRunFeedback.OnNoteCollected(int note, Vector2 at) => Collect(note);
}
