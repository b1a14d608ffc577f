using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Maths;
using Lumorin.Engine.World;

namespace Lumorin.Art;

/// <summary>
/// The arch at the end of every stage: pillars and arch in the theme's colours, a glow behind,
/// bulbs that chase on the beat and a star on top. On a clear the bulbs race, the star spins
/// and five firework bursts go off above it.
/// </summary>
public sealed class FinishGate : Component
{
    public const float PPU = 96;
    public const float Width = 4.4f;
    public const float PillarW = 0.75f;
    public const float PillarH = 4.0f;
    public const float ArchR = 1.825f;
    public const float StarY = 6.775f;
    public const int BulbCount = 19;
    public const int SparksPerBurst = 28;

    /// <summary>Live sparks at most: one whole celebration; past it the oldest spark is reused.</summary>
    public const int MaxSparks = SparksPerBurst * 5;

    public static ReadOnlySpan<float> BurstTimes => [0, 0.22f, 0.45f, 0.7f, 1.0f];

    private const int OrderGlow = SortOrder.GateGlow;
    private const int OrderArch = SortOrder.GateArch;
    private const int OrderBulb = SortOrder.GateLights;
    private const int OrderStar = SortOrder.GateLights;
    private const int OrderSpark = SortOrder.GateSparks;

    /// <summary>Burst positions and spark motion; replace with a seeded one for repeatable pictures.</summary>
    public Rng Random = new();

    private struct Spark
    {
        public SpriteRenderer Sr;
        public Vector2 V;
        public float T;
        public float Life;
        public Colour C;
    }

    private readonly List<Texture> _textures = [];
    private readonly List<Sprite> _sprites = [];
    private readonly SpriteRenderer[] _bulbs = new SpriteRenderer[BulbCount];
    private readonly Spark[] _sparks = new Spark[MaxSparks];
    private readonly Stack<SpriteRenderer> _pool = new(MaxSparks);
    private readonly Colour[] _burstColours = new Colour[5];
    private Theme _theme = null!;
    private ArtKit _art = null!;
    private SpriteRenderer? _arch;
    private SpriteRenderer _glow = null!;
    private SpriteRenderer _star = null!;
    private float _celebrateT = -1;
    private int _burstsFired;
    private int _sparkCount;
    private float _pulse;
    private float _beat;
    private float _time;

    public bool Celebrating => _celebrateT >= 0;
    public int BurstsFired => _burstsFired;
    public int SparkCount => _sparkCount;

    /// <summary>Spark sprite objects made, live or pooled: all of them at build, never more.</summary>
    public int Made { get; private set; }

    /// <summary>Bulb positions in the gate's space: both pillars bottom to top, pairwise, then the arch right to left.</summary>
    public static Vector2 BulbPosition(int k)
    {
        if (k < 10)
            return new Vector2(k % 2 == 0 ? -ArchR : ArchR, 0.5f + 0.85f * (k / 2));
        var a = (k - 10) * MathF.PI / 8;
        return new Vector2(ArchR * MathF.Cos(a), PillarH + ArchR * MathF.Sin(a));
    }

    /// <summary>groundCentre: the middle of the gate at ground level, in the parent's space.</summary>
    public void Build(Theme theme, ArtKit art, Vector2 groundCentre)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(art);
        _theme = theme;
        _art = art;
        Node.LocalPosition = groundCentre;
        _burstColours[0] = theme.Highlight;
        _burstColours[1] = theme.Accent;
        _burstColours[2] = Theme.Mint;
        _burstColours[3] = theme.Light;
        _burstColours[4] = Theme.Cream;

        // The gate's three pictures are the largest a stage paints: side by side on workers.
        Sprite glow = null!, arch = null!, star = null!;
        Parallel.Invoke(() => glow = PaintGlow(), () => arch = PaintArch(theme), () => star = PaintStar(theme));
        _glow = Make("Glow", Keep(glow), OrderGlow, theme.Highlight.WithAlpha(0.45f));
        _glow.Node.LocalPosition = new Vector2(0, 2.8f);
        _arch = Make("Arch", Keep(arch), OrderArch, Colour.White);
        for (var k = 0; k < BulbCount; k++)
        {
            var b = Make("Bulb", art.Dot, OrderBulb, theme.Highlight);
            b.Node.LocalPosition = BulbPosition(k);
            b.Node.LocalScale = new Vector2(0.3f);
            _bulbs[k] = b;
        }
        _star = Make("Star", Keep(star), OrderStar, Colour.White);
        _star.Node.LocalPosition = new Vector2(0, StarY);
        // The celebration's sparks are made now, so the clear allocates nothing.
        var made = new SpriteRenderer[MaxSparks - Made];
        for (var i = 0; i < made.Length; i++)
            made[i] = MakeSpark();
        for (var i = made.Length - 1; i >= 0; i--)
            _pool.Push(made[i]);
    }

    /// <summary>
    /// The highest point a burst may go off, in the gate's parent's space: the top of what the
    /// camera shows below the HUD's band, set by the world view every frame. No limit by default.
    /// </summary>
    public float SkyTop = float.PositiveInfinity;

    /// <summary>Every frame from the world view: the beat pulse and the whole number of beats.</summary>
    public void Tick(float pulse, float beatIndex)
    {
        _pulse = pulse;
        _beat = beatIndex;
    }

    public void Celebrate()
    {
        _celebrateT = 0;
        _burstsFired = 0;
    }

    protected override void Update(float dt) => Step(dt);

    /// <summary>One frame of the platform's time (slow motion does not reach the gate).</summary>
    public void Step(float dt)
    {
        if (_arch == null)
            return;
        dt = MathF.Max(dt, 0);
        _time += dt;
        var celebrating = _celebrateT >= 0;
        long chase;
        if (celebrating)
        {
            _celebrateT += dt;
            chase = (long)MathF.Floor(14 * _celebrateT);
        }
        else
        {
            chase = (long)MathF.Floor(_beat);
        }

        for (var k = 0; k < BulbCount; k++)
        {
            var a = chase + k;
            var b = _bulbs[k];
            if (a % 2 != 0)
            {
                b.Tint = Theme.Cream.WithAlpha(0.35f);
                b.Node.LocalScale = new Vector2(0.24f);
            }
            else
            {
                b.Tint = celebrating && a % 3 == 0 ? Theme.Mint : _theme.Highlight;
                b.Node.LocalScale = new Vector2(celebrating ? 0.36f : 0.3f + 0.05f * _pulse);
            }
        }

        var c = celebrating ? MathF.Min(3 * _celebrateT, 1) : 0;
        _glow.Node.LocalScale = new Vector2(1 + 0.12f * _pulse + 0.6f * c);
        _glow.Tint = _theme.Highlight.WithAlpha(0.4f + 0.15f * _pulse + 0.3f * c);
        _star.Node.LocalScale = new Vector2(1 + 0.18f * _pulse + 0.45f * c);

        if (!celebrating)
        {
            _star.Node.LocalRotation = MathF.Sin(2 * _time) * 6;
        }
        else
        {
            _star.Node.LocalRotation = (_star.Node.LocalRotation - 540 * MathF.Exp(-1.2f * _celebrateT) * dt) % 360;
            // A long frame may pass several burst times: each still fires, once, in order.
            while (_burstsFired < BurstTimes.Length && _celebrateT >= BurstTimes[_burstsFired])
                FireBurst(_burstsFired++);
        }

        for (var i = _sparkCount - 1; i >= 0; i--)
        {
            ref var s = ref _sparks[i];
            s.T += dt;
            if (s.T >= s.Life)
            {
                Retire(s.Sr);
                RemoveSpark(i);
                continue;
            }
            // Held at zero so that a frame longer than 0.83 s stops the sparks instead of turning them back.
            var l = MathF.Max(1 - 1.2f * dt, 0);
            s.V = new Vector2(l * s.V.X, l * (s.V.Y - 5.5f * dt));
            var node = s.Sr.Node;
            node.LocalPosition += dt * s.V;
            var left = 1 - s.T / s.Life;
            s.Sr.Tint = s.C.WithAlpha(left);
            node.LocalScale = new Vector2(0.2f * (0.5f + 0.5f * left));
        }
    }

    private void FireBurst(int k)
    {
        var side = k == 0 ? 0 : (k % 2 == 1 ? 1 : -1) * (0.5f * k + 0.6f);
        var gate = Node.LocalPosition;
        var x = gate.X + side + Random.Range(-0.4f, 0.4f);
        var rise = Random.Range(0f, 1.6f);
        // Under a low camera the bursts come down with the sky's top, so the sparks stay in view.
        var y = MathF.Min(gate.Y + 7.375f + rise, SkyTop - 1.6f + rise);
        var at = new Vector2(x, y);
        Burst(SparksPerBurst, at, _burstColours[k % 5], _burstColours[(k + 2) % 5]);
    }

    /// <summary>count sparks flying out from at (in the gate's parent's space), every third in b, the rest in a.</summary>
    public void Burst(int count, Vector2 at, Colour a, Colour b)
    {
        if (_arch == null || count <= 0)
            return;
        var local = at - Node.LocalPosition;
        for (var i = 0; i < count; i++)
        {
            SpriteRenderer sr;
            if (_sparkCount == MaxSparks)
            {
                sr = _sparks[0].Sr;
                RemoveSpark(0);
            }
            else if (!_pool.TryPop(out sr!))
            {
                sr = MakeSpark();
            }
            var angle = (Random.NextFloat() * 0.5f + i) / count * 2 * MathF.PI;
            var speed = Random.Range(3.5f, 6.5f);
            var life = Random.Range(1f, 1.5f);
            var colour = i % 3 == 0 ? b : a;
            var node = sr.Node;
            node.ActiveSelf = true;
            node.LocalPosition = local;
            node.LocalScale = new Vector2(0.2f);
            sr.Tint = colour;
            var (sin, cos) = MathF.SinCos(angle);
            _sparks[_sparkCount++] = new Spark { Sr = sr, V = speed * new Vector2(cos, sin), Life = life, C = colour };
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in _sprites)
            s.Destroy();
        foreach (var t in _textures)
            t.Destroy();
        _sprites.Clear();
        _textures.Clear();
    }

    private SpriteRenderer Make(string name, Sprite sprite, int order, Colour tint)
    {
        var sr = Node.CreateChild(name).Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Tint = tint;
        return sr;
    }

    private SpriteRenderer MakeSpark()
    {
        var sr = Make("Spark", _art.Dot, OrderSpark, Colour.White);
        sr.Node.ActiveSelf = false;
        Made++;
        return sr;
    }

    private Sprite Keep(Sprite s)
    {
        _sprites.Add(s);
        _textures.Add(s.Texture);
        return s;
    }

    private void Retire(SpriteRenderer sr)
    {
        sr.Node.ActiveSelf = false;
        _pool.Push(sr);
    }

    private void RemoveSpark(int i)
    {
        Array.Copy(_sparks, i + 1, _sparks, i, _sparkCount - i - 1);
        _sparks[--_sparkCount] = default;
    }

    private static readonly Vector2 _centre = new(0.5f, 0.5f);

    internal static Sprite PaintGlow()
    {
        var p = new Painter(256, 256);
        var faint = Colour.White.WithAlpha(0.09f);
        for (var i = 0; i < 16; i++)
            p.Circle(128, 128, (1 - i / 16f) * 128, faint);
        return p.ToSprite("finish-glow", 51.2f, _centre);
    }

    internal static Sprite PaintArch(Theme t)
    {
        var p = new Painter(452, 624);
        DrawArch(p, t);
        return p.ToSprite("finish-arch", PPU, new Vector2(0.5f, 14.4f / 624));
    }

    internal static void DrawArch(Painter p, Theme t)
    {
        const float cx = 226, cy = 398.4f, r = 175.2f;
        p.RoundRect(5.2f, 14.4f, 91.2f, 393.6f, 21.6f, Theme.Ink);
        p.RoundRect(355.6f, 14.4f, 91.2f, 393.6f, 21.6f, Theme.Ink);
        p.Arc(cx, cy, r, 0, MathF.PI, 91.2f, Theme.Ink);
        p.RoundRect(14.8f, 14.4f, 72, 384, 18, t.Accent);
        p.RoundRect(365.2f, 14.4f, 72, 384, 18, t.Accent);
        p.Arc(cx, cy, r, 0, MathF.PI, 72, t.Accent);
        var trim = t.Light.WithAlpha(0.9f);
        p.Arc(cx, cy, 155.04f, 0.05f, MathF.PI - 0.05f, 7.2f, trim);
        p.RoundRect(63.04f, 28.8f, 7.2f, 369.6f, 3.6f, trim);
        p.RoundRect(381.76f, 28.8f, 7.2f, 369.6f, 3.6f, trim);
        p.RoundRect(-4.4f, 14.4f, 110.4f, 32.4f, 10.8f, Theme.Ink);
        p.RoundRect(346, 14.4f, 110.4f, 32.4f, 10.8f, Theme.Ink);
        p.RoundRect(5.2f, 24, 91.2f, 13.2f, 7.2f, t.Ground);
        p.RoundRect(355.6f, 24, 91.2f, 13.2f, 7.2f, t.Ground);
    }

    internal static Sprite PaintStar(Theme t)
    {
        var p = new Painter(125, 125);
        Span<Vector2> pts = stackalloc Vector2[10];
        StarPoints(pts, 60.48f, 30.048f);
        p.Polygon(pts, Theme.Ink);
        StarPoints(pts, 52.8f, 24.288f);
        p.Polygon(pts, t.Highlight);
        p.Circle(52.996f, 73.06f, 6.336f, Colour.White.WithAlpha(0.8f));
        return p.ToSprite("finish-star", PPU, _centre);
    }

    private static void StarPoints(Span<Vector2> pts, float rOut, float rIn)
    {
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i * MathF.PI / 5 + MathF.PI / 2;
            var r = i % 2 == 0 ? rOut : rIn;
            pts[i] = new Vector2(62.5f + MathF.Cos(a) * r, 62.5f + MathF.Sin(a) * r);
        }
    }
}
