using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// Turns a growing combo into a show: six fever tiers tint the view, light a glow around the
/// runner, streak speed lines, throw confetti and shooting sparkles on the beat and, at the top
/// tier, run the stage's own show. Everything but the glow hangs under the camera in
/// camera-relative units and is pooled for the life of the stage.
/// </summary>
public sealed partial class FeverFx : Component, IStageView, IRunFeedback
{
    public const int MaxTier = 5;
    public const int OrderTint = SortOrder.FeverTint;
    public const int OrderBack = SortOrder.FeverBack;
    public const int MaxBits = 160;
    public const int MaxStars = 24;
    public const int LineCount = 10;

    public static readonly string[] TierNames = ["", "WARM UP", "HOT", "FEVER", "SUPER FEVER", "MAX FEVER"];

    private const int OrderGlow = SortOrder.FeverGlow;
    private const int OrderAurora = SortOrder.FeverAurora;
    private const int OrderStars = SortOrder.FeverStars;
    private const float Idle = 99;

    /// <summary>The player's visual-effects level (0 low, 1 normal, 2 high), copied in from the settings.</summary>
    public int EffectsLevel = 1;

    /// <summary>Fewer flashes: the tint at half strength without the beat's pulse, the lightning a faint glow.</summary>
    public bool ReduceFlashing;

    private Camera _cam = null!;
    private Theme _theme = null!;
    // The kit's sprites this view shows, looked up once: a kit lookup allocates, a spawn must not.
    private Sprite _dotSprite = null!;
    private Sprite _glowSprite = null!;
    private Sprite _ringSprite = null!;
    private Sprite _squareSprite = null!;
    private SceneKind _kind;
    private FeverShow _show;
    private Colour _feverColour;
    private readonly Colour[] _palette = new Colour[4];
    private int _step = 10;
    private int _tier;
    private float _shown;
    private float _flash;

    // With fewer flashes the lightning only shifts the tint's hue this far, at the tint's own opacity:
    // the bolt still reads, the screen barely brightens.
    private const float ReducedLightning = 0.25f;
    private float _t;
    private long _lastBeat = -1;
    private bool _built;

    private SpriteRenderer _tint = null!;
    private SpriteRenderer _glow = null!;
    private readonly SpriteRenderer[] _lines = new SpriteRenderer[LineCount];
    private readonly float[] _lineX = new float[LineCount];
    private readonly float[] _lineY = new float[LineCount];
    private readonly float[] _lineLen = new float[LineCount];
    private readonly Bit[] _bits = new Bit[MaxBits];
    private int _bitCount;
    private readonly Stack<SpriteRenderer> _pool = new(MaxBits);
    private readonly List<SpriteRenderer> _aurora = new(3);
    private readonly List<SpriteRenderer> _stars = new(MaxStars);
    private readonly List<SpriteRenderer> _links = new(MaxStars);
    private int _starCount;
    private readonly List<Node> _owned = [];
    private Rng _rng = new();

    /// <summary>One pooled particle; positions and velocities are camera-relative, per second.</summary>
    public struct Bit
    {
        public SpriteRenderer Sr;
        public Vector2 P;
        public Vector2 V;
        public float T;
        public float Life;
        public float Size;
        public float Gravity;
        public float Stretch;
        public Colour C;
        public float Angle;
        public float Len;
        public float Wobble;
        public bool Pop;
    }

    public int Tier => _tier;
    public int Step => _step;
    public FeverShow Show => _show;
    public float Glow => Math.Clamp(_shown, 0, 1);

    /// <summary>How much the fever lengthens the player's trail, 0 to 2.</summary>
    public float TrailBoost => Math.Clamp(_shown, 0, 1) + Math.Clamp(_shown - 3, 0, 1);

    public Colour FeverColour => _feverColour;

    /// <summary>0.5, 1 or 1.4: how many bits each beat show throws at effects levels 0, 1 and 2.</summary>
    public float EffectsScale => EffectsLevel <= 0 ? 0.5f : EffectsLevel >= 2 ? 1.4f : 1f;

    /// <summary>Builds the view for a stage; its scene kind picks the default show, the fireworks colour and the aurora.</summary>
    public void Build(Level level, Theme theme, ArtKit art, Camera cam)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(cam);
        if (_built)
            throw new InvalidOperationException("a fever view is built once; make a new one for the next stage");
        _built = true;
        _theme = theme;
        _dotSprite = art.Dot;
        _glowSprite = art.Glow;
        _ringSprite = art.ThinRing;
        _squareSprite = art.Square;
        _cam = cam;
        _kind = Scenery.KindFor(level.Def);
        _show = ShowFor(level.Def, _kind);
        _step = StepFor(level);
        _feverColour = ColourFor(_show, _kind, theme);
        _palette[0] = theme.Highlight;
        _palette[1] = Theme.Mint;
        _palette[2] = theme.Light;
        _palette[3] = _feverColour;

        _tint = Owned("FeverTint", art.Square, OrderTint, Colour.Clear);
        _tint.ScreenWash = true;
        _glow = MakeSprite("FeverGlow", art.Glow, OrderGlow, Colour.Clear, Node);
        _glow.Visible = false;
        for (int i = 0; i < LineCount; i++)
        {
            _lines[i] = Owned("SpeedLine", art.Square, OrderBack, Colour.Clear);
            _lineX[i] = Idle;
        }
        if (_kind == SceneKind.Tide)
            for (int j = 0; j < 3; j++)
                _aurora.Add(Owned("Aurora", art.Glow, OrderAurora, Colour.Clear));
        ResetFx();
    }

    /// <summary>The show named by the stage's fever text (any case), else the one its scene suggests.</summary>
    public static FeverShow ShowFor(LevelDef d) => ShowFor(d, Scenery.KindFor(d));

    internal static FeverShow ShowFor(LevelDef d, SceneKind sceneKind)
    {
        ArgumentNullException.ThrowIfNull(d);
        switch (d.Fever?.ToLowerInvariant())
        {
            case "fireworks": return FeverShow.Fireworks;
            case "current": return FeverShow.Current;
            case "constellation": return FeverShow.Constellation;
            case "eruption": return FeverShow.Eruption;
            case "candy": return FeverShow.Candy;
            case "bubbles": return FeverShow.Bubbles;
            case "meteors": return FeverShow.Meteors;
            case "thunder": return FeverShow.Thunder;
        }
        return sceneKind switch
        {
            SceneKind.Factory => FeverShow.Current,
            SceneKind.Tide => FeverShow.Constellation,
            SceneKind.Lava => FeverShow.Eruption,
            _ => FeverShow.Fireworks,
        };
    }

    public static Colour ColourFor(FeverShow show, SceneKind sceneKind, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        return show switch
        {
            FeverShow.Fireworks => sceneKind == SceneKind.Alley ? new Colour(1, 0.38f, 0.62f) : theme.Highlight.WithAlpha(1),
            FeverShow.Current => new Colour(0.3f, 0.95f, 1),
            FeverShow.Constellation => new Colour(0.45f, 0.5f, 1),
            FeverShow.Eruption => new Colour(1, 0.42f, 0.12f),
            FeverShow.Candy => new Colour(1, 0.62f, 0.86f),
            FeverShow.Bubbles => new Colour(0.42f, 0.92f, 1),
            FeverShow.Meteors => new Colour(1, 0.84f, 0.42f),
            _ => new Colour(0.55f, 0.68f, 1),
        };
    }

    /// <summary>Combo steps per tier: about a tenth of the stage's obstacle jumps, between 6 and 10.</summary>
    public static int StepFor(Level l)
    {
        ArgumentNullException.ThrowIfNull(l);
        int count = 0;
        int after = -1;
        long x = 0;
        long end = l.Width * Fx.One;
        while (x < end)
        {
            int c = l.LastObstacleInJump(x, after);
            if (c < 0)
            {
                x += Fx.One / 4;
                continue;
            }
            x = (c + 1) * Fx.One;
            after = c;
            count++;
        }
        float a = Nearest(0.82f * count);
        float b = Nearest(a * 0.12f);
        return Math.Clamp((int)b, 6, 10);
    }

    public static int TierFor(int combo, int step) => Math.Clamp(combo / Math.Max(step, 1), 0, MaxTier);

    /// <summary>After every judged take-off: the tier newly reached, or -1 when it did not rise.</summary>
    public int OnCombo(int combo, Grade g)
    {
        int before = _tier;
        _tier = TierFor(combo, _step);
        if (combo / Math.Max(_step, 1) > 4 && g == Grade.Perfect && _show == FeverShow.Constellation)
            AddStar();
        return _tier > before ? _tier : -1;
    }

    /// <summary>On a death: the tier drops to 0 and the show fades out after it.</summary>
    public void Break() => _tier = 0;

    /// <summary>When an attempt starts: everything off at once, the constellation cleared.</summary>
    public void ResetFx()
    {
        _tier = 0;
        _shown = 0;
        _lastBeat = -1;
        for (int i = 0; i < _bitCount; i++)
            Release(_bits[i].Sr);
        _bitCount = 0;
        foreach (var s in _stars)
            s.Visible = false;
        foreach (var l in _links)
            l.Visible = false;
        _starCount = 0;
        if (!_built)
            return;
        SetTint(_tint, Colour.Clear);
        _glow.Visible = false;
        for (int i = 0; i < LineCount; i++)
        {
            _lines[i].Visible = false;
            _lineX[i] = Idle;
        }
        foreach (var a in _aurora)
            SetTint(a, Colour.Clear);
    }

    /// <summary>
    /// Once a frame. runner is the runner's world position (its feet), runnerVisible whether it is
    /// shown and alive in a play mode, beats the song position in beats, pulse the beat pulse.
    /// </summary>
    public void Tick(Vector2 runner, bool runnerVisible, double beats, float pulse, float dt)
    {
        if (!_built || IsDestroyed)
            return;
        dt *= Juice.Slow;
        _t += dt;
        int level = EffectsLevel;
        float fx = EffectsScale;
        float k = level <= 0 || ReduceFlashing ? 0.5f : 1f;
        float beatPulse = ReduceFlashing ? 0 : pulse;

        _shown = _shown < _tier ? MathF.Min(_tier, _shown + 4 * dt) : MathF.Max(_tier, _shown - 0.8f * dt);
        float s1 = Math.Clamp(_shown - 1, 0, 1);
        float s2 = Math.Clamp(_shown - 2, 0, 1);
        float s3 = Math.Clamp(_shown - 3, 0, 1);
        float s4 = Math.Clamp(_shown - 4, 0, 1);
        float s0 = Math.Clamp(_shown, 0, 1);
        _flash = MathF.Max(0, _flash - 5 * dt);

        float h = _cam.HalfHeight;
        float w = _cam.HalfWidth;

        var tint = Colour.Lerp(_theme.Accent, _feverColour, s2)
            .WithAlpha(k * (0.16f * s2 + 0.1f * s1 + 0.05f * beatPulse * s2));
        if (_flash > 0)
            tint = ReduceFlashing
                ? Colour.Lerp(tint, new Colour(0.85f, 0.9f, 1, tint.A), ReducedLightning * Math.Clamp(_flash, 0, 1))
                : Colour.Lerp(tint, new Colour(0.85f, 0.9f, 1, 0.28f), Math.Clamp(_flash, 0, 1));
        SetTint(_tint, tint);
        var tn = _tint.Node;
        tn.LocalPosition = new Vector2(-1 - w, -1 - h);
        tn.LocalScale = new Vector2(2 * (w + 1), 2 * (h + 1));

        _glow.Visible = runnerVisible && s0 > 0.01f;
        if (_glow.Visible)
        {
            _glow.Node.WorldPosition = new Vector2(runner.X, runner.Y + 0.4f);
            _glow.Node.LocalScale = new Vector2(2.1f + 0.35f * pulse + 0.4f * s3);
            _glow.Tint = Colour.Lerp(_theme.Highlight, _feverColour, s2).WithAlpha(0.38f * s0);
        }

        TickLines(w, h, s1, s2, level, dt);

        if (beats >= 0)
        {
            long b = (long)Math.Floor(beats);
            if (b != _lastBeat)
            {
                long previous = _lastBeat;
                _lastBeat = b;
                if (previous != -1 && level != 0)
                    OnBeat(b, w, h, s2, s3, s4, fx);
            }
        }

        for (int j = 0; j < _aurora.Count; j++)
        {
            var c = j == 0 ? new Colour(0.55f, 0.45f, 1) : j == 1 ? Theme.Mint : new Colour(0.4f, 1, 0.75f);
            SetTint(_aurora[j], c.WithAlpha(k * s4 * 0.22f * (0.7f + 0.3f * MathF.Sin(2 * j + 1.3f * _t))));
            var n = _aurora[j].Node;
            n.LocalPosition = new Vector2(w * 0.6f * (j - 1) + 0.3f * w * MathF.Sin(0.2f * _t + j),
                h * (0.55f + 0.08f * MathF.Sin(0.7f * _t + j)));
            n.LocalScale = new Vector2(1.2f * w, 0.35f * h);
        }

        for (int i = 0; i < _starCount; i++)
        {
            SetTint(_stars[i], Theme.Cream.WithAlpha((0.75f + 0.25f * MathF.Sin(1.9f * i + 5 * _t)) * s3));
            if (i > 0)
                SetTint(_links[i - 1], Theme.Cream.WithAlpha(0.35f * s3));
        }

        TickBits(dt);
    }

    private void TickLines(float w, float h, float s1, float s2, int level, float dt)
    {
        if (s1 <= 0.01f || level == 0)
        {
            for (int i = 0; i < LineCount; i++)
            {
                _lines[i].Visible = false;
                _lineX[i] = Idle;
            }
            return;
        }
        var colour = Theme.Cream.WithAlpha(0.35f * s1);
        for (int i = 0; i < LineCount; i++)
        {
            if (_lineX[i] > 90 || _lineX[i] < -w - _lineLen[i] - 1)
            {
                _lineX[i] = w + _rng.Range(0, 1.5f * w);
                _lineY[i] = h * _rng.Range(0.62f, 0.95f);
                _lineLen[i] = _rng.Range(1.5f, 4f);
            }
            _lineX[i] -= (26 + 10 * s2) * dt;
            var r = _lines[i];
            r.Visible = true;
            r.Tint = colour;
            r.Node.LocalPosition = new Vector2(_lineX[i], _lineY[i]);
            r.Node.LocalScale = new Vector2(_lineLen[i], 0.05f);
        }
    }

    private void TickBits(float dt)
    {
        for (int i = _bitCount - 1; i >= 0; i--)
        {
            ref var bit = ref _bits[i];
            bit.T += dt;
            if (bit.T >= bit.Life)
            {
                bool pop = bit.Pop;
                var at = bit.P;
                float size = bit.Size;
                Release(bit.Sr);
                // The last bit has been walked already this frame, so it can fill the gap.
                _bits[i] = _bits[_bitCount - 1];
                _bits[_bitCount - 1] = default;
                _bitCount--;
                if (pop)
                    PopBubble(at.X, at.Y, size);
                continue;
            }
            bit.P.X += bit.V.X * dt;
            bit.V.Y -= bit.Gravity * dt;
            bit.P.Y += bit.V.Y * dt;
            var shown = bit.P;
            if (bit.Wobble > 0)
                shown.X += bit.Wobble * MathF.Sin(3 * bit.T + 7 * bit.Size);
            float u = bit.T / bit.Life;
            var node = bit.Sr.Node;
            if (bit.Len > 0)
            {
                // The square's pivot is a corner: centre the line's thickness on its path.
                float rad = bit.Angle * (MathF.PI / 180);
                shown += new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * (0.5f * bit.Size);
                node.LocalRotation = bit.Angle;
                node.LocalScale = new Vector2(bit.Len, bit.Size);
                bit.Sr.Tint = bit.C.WithAlpha((1 - u) * bit.C.A);
            }
            else if (bit.Pop)
            {
                node.LocalScale = new Vector2(bit.Size);
                bit.Sr.Tint = bit.C.WithAlpha(Math.Clamp(4 * bit.T, 0, 1) * bit.C.A);
            }
            else if (bit.Stretch > 0)
            {
                node.LocalRotation = MathF.Atan2(bit.V.Y, bit.V.X) * (180 / MathF.PI);
                node.LocalScale = new Vector2(bit.Size * bit.Stretch, bit.Size);
                bit.Sr.Tint = bit.C.WithAlpha((1 - u * u) * bit.C.A);
            }
            else
            {
                node.LocalScale = new Vector2(bit.Size * (1 - 0.4f * u));
                bit.Sr.Tint = bit.C.WithAlpha((1 - u * u) * bit.C.A);
            }
            node.LocalPosition = shown;
        }
    }

    protected override void OnDestroy()
    {
        // These live under the camera, not under this view, so they would outlive the stage.
        foreach (var n in _owned)
            n.Destroy();
        _owned.Clear();
        _pool.Clear();
        _bitCount = 0;
        Array.Clear(_bits);
        _stars.Clear();
        _links.Clear();
        _aurora.Clear();
    }

    /// <summary>A child object of parent at its origin showing sprite at the given order and tint.</summary>
    private static SpriteRenderer MakeSprite(string name, Sprite sprite, int order, Colour colour, Node parent)
    {
        var n = parent.CreateChild(name);
        var r = n.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        r.Tint = colour;
        return r;
    }

    private SpriteRenderer Owned(string name, Sprite sprite, int order, Colour colour)
    {
        var r = MakeSprite(name, sprite, order, colour, _cam.Node);
        _owned.Add(r.Node);
        SetTint(r, colour);
        return r;
    }

    // Fully transparent sprites are skipped rather than drawn for nothing.
    private static void SetTint(SpriteRenderer r, Colour c)
    {
        r.Tint = c;
        r.Visible = c.A > 0;
    }

    private void Release(SpriteRenderer sr)
    {
        sr.Visible = false;
        _pool.Push(sr);
    }

    internal int LiveBits => _bitCount;
    internal int PooledBits => _pool.Count;
    internal int OwnedObjects => _owned.Count;
    internal int StarCount => _starCount;
    internal float Shown => _shown;
    internal float Flash => _flash;
    internal SpriteRenderer TintSprite => _tint;
    internal SpriteRenderer GlowSprite => _glow;
    internal ReadOnlySpan<SpriteRenderer> Lines => _lines;
    internal IReadOnlyList<SpriteRenderer> AuroraSprites => _aurora;

    /// <summary>Repeatable randomness for tests and pictures.</summary>
    internal void Seed(ulong seed) => _rng = new Rng(seed);

    /// <summary>
    /// Debug path for demos and benchmarks: jump straight to a tier at full display strength,
    /// as if the combo had climbed there and the display had caught up.
    /// </summary>
    internal void ForceTier(int tier)
    {
        _tier = Math.Clamp(tier, 0, MaxTier);
        _shown = _tier;
    }

    private static float Nearest(float x) => MathF.Round(x, MidpointRounding.ToEven);

    private static int Count(float n) => (int)Nearest(n);


    void IStageView.BuildFor(StageSetup stage)
    {
        EffectsLevel = stage.Effects;
        Build(stage.Level, stage.Theme, stage.Art, stage.Camera);
    }

    void IStageView.ResetAttempt(StageSetup stage) => ResetFx();

    void IStageView.HideRun()
    {
    }

    // The glow centres itself on the body: it is given the feet.
    void IStageView.TickView(in ViewFrame frame)
    {
        EffectsLevel = frame.Effects;
        ReduceFlashing = frame.ReduceFlashing;
        Tick(frame.Feet, frame.RunnerShown, frame.Beats, frame.Pulse, frame.Dt);
    }

    void IRunFeedback.OnDied(Vector2 feet) => Break();
}
