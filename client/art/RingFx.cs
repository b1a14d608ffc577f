using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// Expanding shock rings in the character's ring shape on judged take-offs, deaths, fever steps
/// and the clear, plus the heat (0..1, following the combo) that warms the world. Waves are
/// pooled sprite objects under this node, which sits at the world origin.
/// </summary>
public sealed class RingFx : Component, IStageView, IRunFeedback
{
    public const int BloomEvery = 8;

    // Behind the trail and the runner.
    private const int OrderRingFx = SortOrder.RingWaves;

    /// <summary>Live waves at most; past it the oldest wave is reused, so the newest always shows.</summary>
    public const int MaxWaves = 32;

    /// <summary>Frame time to use instead of the platform's (a capture run's fixed step); 0 for the platform's.</summary>
    public float FixedFrameTime;

    /// <summary>Start angles of spinning rings; replace with a seeded one for repeatable pictures.</summary>
    public Rng Random = new();

    private struct Wave
    {
        public SpriteRenderer Sr;
        public float T;
        public float Life;
        public float Radius;
        public float Rot0;
        public Colour C;
    }

    private readonly Wave[] _waves = new Wave[MaxWaves];
    private readonly Stack<SpriteRenderer> _pool = new(MaxWaves);
    private readonly Colour[] _pal = new Colour[4];
    private Theme _theme = null!;
    private Sprite? _sprite;
    private float _squash = 1;
    private float _spin;
    private bool _ownColours;
    private int _count;
    private int _colourIndex;
    private float _heat;
    private float _target;

    public float Heat => _heat;

    /// <summary>Live waves right now.</summary>
    public int WaveCount => _count;

    /// <summary>Combo blooms played since the view was made.</summary>
    public int Blooms { get; private set; }

    /// <summary>Wave sprite objects made, live or pooled: all of them at build, never more.</summary>
    public int Made { get; private set; }

    public Theme Theme => _theme;

    /// <summary>
    /// palette: the character's four effect colours; ring: its ring shape sprite; squash below 1
    /// flattens and wobbles the rings; spin turns them; ownColours for a shape drawn in its own
    /// colours (tinted white, keeping only the alpha).
    /// </summary>
    public void Build(ArtKit art, Theme theme, ReadOnlySpan<Colour> palette, Sprite ring,
        float squash = 1, float spin = 0, bool ownColours = false)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(theme);
        _theme = theme;
        SetCharacter(palette, ring, squash, spin, ownColours);
        Prewarm();
    }

    // Every wave object is made up front, so no frame of the stage ever allocates one.
    private void Prewarm()
    {
        var made = new SpriteRenderer[MaxWaves - Made - _pool.Count];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = MakeWave();
            made[i].Node.ActiveSelf = false;
        }
        // Pushed last first, so waves come out in the order they were made.
        for (var i = made.Length - 1; i >= 0; i--)
            _pool.Push(made[i]);
    }

    public void SetCharacter(ReadOnlySpan<Colour> palette, Sprite ring, float squash = 1, float spin = 0,
        bool ownColours = false)
    {
        ArgumentNullException.ThrowIfNull(ring);
        if (palette.Length < 4)
            throw new ArgumentException("an effect palette has four colours");
        palette[..4].CopyTo(_pal);
        _sprite = ring;
        _squash = squash;
        _spin = spin;
        _ownColours = ownColours;
        ResetFx();
        foreach (var sr in _pool)
            sr.Sprite = ring;
    }

    /// <summary>Every wave hidden and pooled; heat, its target and the colour index back to 0.</summary>
    public void ResetFx()
    {
        for (var i = 0; i < _count; i++)
            Retire(_waves[i].Sr);
        Array.Clear(_waves, 0, _count);
        _count = 0;
        _target = 0;
        _colourIndex = 0;
        _heat = 0;
    }

    /// <summary>After every judged take-off; at is the runner's centre at its feet.</summary>
    public void OnJudged(Grade g, int combo, Vector2 at, bool quiet)
    {
        _target = Math.Clamp(combo / 16f, 0, 1);
        if (g == Grade.Good)
            return;
        var p = new Vector2(at.X, at.Y + 0.4f);
        if (g == Grade.Perfect)
            AddWave(p, MathF.Min(1.7f + 0.06f * combo, 3.4f) * 1.6f, 0.45f, NextColour());
        else
            AddWave(p, 1.6f, 0.3f, NextColour());
        if (g == Grade.Perfect && combo > 0 && combo % BloomEvery == 0 && !quiet)
        {
            AddWave(p, 9, 0.7f, _pal[2]);
            AddWave(p, 6, 0.55f, _pal[1]);
            Blooms++;
        }
    }

    public void Shockwave(Vector2 at, Colour c)
    {
        AddWave(at, 4.5f, 0.5f, c);
        AddWave(at, 2.6f, 0.4f, Colour.White);
    }

    public void FeverWave(Vector2 at, Colour c)
    {
        var p = new Vector2(at.X - 0.3f, at.Y + 0.4f);
        AddWave(p, 12, 0.8f, c);
        AddWave(p, 7, 0.6f, Colour.White);
    }

    public void JustBurst(Vector2 at) => AddWave(new Vector2(at.X, at.Y + 0.4f), 2.2f, 0.3f, Colour.White);

    public void Finish(Vector2 at)
    {
        AddWave(new Vector2(at.X, at.Y + 0.5f), 14, 1.1f, _pal[2]);
        _target = 1;
    }

    protected override void Update(float dt) =>
        Step(FixedFrameTime > 0 ? FixedFrameTime : dt, Juice.Slow);

    /// <summary>One frame: frameTime in seconds (capped at 0.1), slow the slow-motion factor.</summary>
    public void Step(float frameTime, float slow)
    {
        var dt = Math.Clamp(frameTime, 0, 0.1f) * slow;
        if (_heat < _target)
            _heat = MathF.Min(_heat + 3 * dt, _target);
        else if (_heat > _target)
            _heat = MathF.Max(_heat - 0.6f * dt, _target);

        for (var i = _count - 1; i >= 0; i--)
        {
            ref var w = ref _waves[i];
            w.T += dt;
            if (w.T >= w.Life)
            {
                Retire(w.Sr);
                RemoveAt(i);
                continue;
            }
            var u = w.T / w.Life;
            var d = 1 - u;
            var s = w.Radius * (1 - d * d) * 2;
            var sy = _squash < 1 ? s * _squash * (1 + 0.18f * d * MathF.Sin(22 * u)) : s;
            var node = w.Sr.Node;
            node.LocalScale = new Vector2(s, sy);
            if (_spin != 0)
                node.LocalRotation = w.Rot0 + u * _spin * 1.5f;
            w.Sr.Tint = w.C.WithAlpha(0.85f * d * w.C.A);
        }
    }

    private Colour NextColour()
    {
        _colourIndex = (_colourIndex + 1) % _pal.Length;
        return _pal[_colourIndex];
    }

    private void AddWave(Vector2 at, float radius, float life, Colour colour)
    {
        if (_sprite == null)
            return;
        SpriteRenderer sr;
        if (_count == MaxWaves)
        {
            sr = _waves[0].Sr;
            RemoveAt(0);
        }
        else if (!_pool.TryPop(out sr!))
        {
            sr = MakeWave();
        }
        var c = _ownColours ? Colour.White.WithAlpha(colour.A) : colour;
        var node = sr.Node;
        node.ActiveSelf = true;
        node.LocalPosition = at;
        node.LocalScale = Vector2.Zero;
        var rot0 = _spin != 0 ? Random.Range(0f, 72f) : 0f;
        node.LocalRotation = rot0;
        sr.Tint = c.WithAlpha(0.85f * c.A);
        _waves[_count++] = new Wave { Sr = sr, Life = life, Radius = radius, Rot0 = rot0, C = c };
    }

    private SpriteRenderer MakeWave()
    {
        var sr = Node.CreateChild("RingWave").Add<SpriteRenderer>();
        sr.Sprite = _sprite;
        sr.SortingOrder = OrderRingFx;
        Made++;
        return sr;
    }

    private void Retire(SpriteRenderer sr)
    {
        sr.Node.ActiveSelf = false;
        _pool.Push(sr);
    }

    private void RemoveAt(int i)
    {
        Array.Copy(_waves, i + 1, _waves, i, _count - i - 1);
        _waves[--_count] = default;
    }


    void IStageView.BuildFor(StageSetup stage)
    {
        CharacterDef c = stage.Character;
        Build(stage.Art, stage.Theme, stage.Palette, CharacterArt.Shape(c.Ring), c.RingSquash, c.RingSpin,
            CharacterArt.Coloured(c.Ring));
    }

    void IStageView.ResetAttempt(StageSetup stage) => ResetFx();

    void IStageView.HideRun() => ResetFx();

    void IStageView.TickView(in ViewFrame frame)
    {
    }

    void IRunFeedback.OnJudged(in Judgement j)
    {
        OnJudged(j.Grade, j.Combo, j.Feet, j.Quiet);
        if (j.Just)
            JustBurst(j.Feet);
        if (j.Tier == 3)
            FeverWave(j.Feet, _pal[2]);
    }

    void IRunFeedback.OnDied(Vector2 feet) => Shockwave(new Vector2(feet.X, feet.Y + 0.4f), _pal[2]);

    void IRunFeedback.OnCleared(Vector2 feet) => Finish(feet);
}
