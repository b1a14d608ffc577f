using System.Numerics;
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

/// <summary>
/// The sprites one stage is built from, painted in its theme the first time each is asked for
/// and kept until the stage goes. The kit owns every sprite it hands out and its texture.
/// </summary>
public sealed class ArtKit : IDisposable
{
    private static readonly Colour _white = Colour.White;
    private static readonly Vector2 _centre = new(0.5f, 0.5f);
    private static readonly Vector2 _bottomMiddle = new(0.5f, 0);

    private readonly Theme _t;
    private readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private readonly Lock _gate = new(); // only PaintAhead's workers ever contend for it

    public ArtKit(Theme t)
    {
        ArgumentNullException.ThrowIfNull(t);
        _t = t;
    }

    // Key, pixels per unit, pivot and painting of every sprite; each picture is one world unit wide but the sky.
    public Sprite Square => Cached("square", 4, Vector2.Zero, static k => k.PaintSquare());
    public Sprite Dot => Cached("dot", 64, _centre, static k => k.PaintDot());
    public Sprite ThinRing => Cached("thinRing", 128, _centre, static k => k.PaintThinRing());
    public Sprite Spike => Cached("spike", 128, _bottomMiddle, static k => k.PaintSpike());
    public Sprite Saw => Cached("saw", 128, _centre, static k => k.PaintSaw());
    public Sprite BeatSpike => Cached("beatSpike", 128, _bottomMiddle, static k => k.PaintBeatSpike());
    public Sprite Pad => Cached("pad", 128, _bottomMiddle, static k => k.PaintPad());
    public Sprite JumpRing => Cached("ring", 128, _centre, static k => k.PaintJumpRing());
    public Sprite Gear => Cached("gear", 128, _centre, static k => k.PaintGear());
    public Sprite Moon => Cached("moon", 512, _centre, static k => k.PaintMoon());
    public Sprite Glow => Cached("glow", 128, _centre, static k => k.PaintGlow());
    public Sprite Sun => Cached("sun", 512, _centre, static k => k.PaintSun());
    public Sprite Sky => Cached("sky", 2, _centre, static k => k.PaintSky());

    public Sprite Block(bool capped) => capped
        ? Cached("blockTrue", 128, Vector2.Zero, static k => k.PaintBlock(true))
        : Cached("blockFalse", 128, Vector2.Zero, static k => k.PaintBlock(false));

    /// <summary>The cached sprite for key, painted by make on the first request.</summary>
    public Sprite Get(string key, Func<Sprite> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var cached))
                return cached;
        }
        var sprite = make();
        lock (_gate)
            _cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Paints the pictures every stage draws at once, each on a worker (a painter only reads the
    /// theme): a stage load then waits for the largest picture rather than for all of them in turn.
    /// Their textures go to the GPU when first drawn; the moon and the gears of a few scenes are
    /// painted when asked for.
    /// </summary>
    public void PaintAhead() => Parallel.Invoke(
        () => _ = Square, () => _ = Dot, () => _ = ThinRing, () => _ = Spike, () => _ = Saw, () => _ = BeatSpike,
        () => _ = Pad, () => _ = JumpRing, () => _ = Glow, () => _ = Sun, () => _ = Sky,
        () => _ = Block(true), () => _ = Block(false));

    // Static painters, and the closure kept in a method of its own (captured parameters are hoisted
    // at method entry), keep repeated requests free of allocations.
    private Sprite Cached(string key, float pixelsPerUnit, Vector2 pivot, Func<ArtKit, Painter> paint)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var sprite))
                return sprite;
        }
        return Paint(key, pixelsPerUnit, pivot, paint);
    }

    private Sprite Paint(string key, float pixelsPerUnit, Vector2 pivot, Func<ArtKit, Painter> paint) =>
        Get(key, () => paint(this).ToSprite(key, pixelsPerUnit, pivot));

    public void Dispose()
    {
        foreach (var sprite in _cache.Values)
        {
            if (!sprite.IsDestroyed)
                sprite.Destroy();
            // The texture is ours even when someone else destroyed the sprite; destroying twice is harmless.
            sprite.Texture.Destroy();
        }
        _cache.Clear();
    }

    internal Painter PaintSquare()
    {
        // Painted past the edges so that every pixel is solid: a unit square from its lower-left corner.
        var p = new Painter(4, 4);
        p.RoundRect(-1, -1, 6, 6, 0, _white);
        return p;
    }

    internal Painter PaintDot()
    {
        var p = new Painter(64, 64);
        p.Circle(32, 32, 30, _white);
        return p;
    }

    internal Painter PaintThinRing()
    {
        var p = new Painter(128, 128);
        p.Ring(64, 64, 58, 6, _white);
        return p;
    }

    internal Painter PaintBlock(bool capped)
    {
        var p = new Painter(128, 128);
        p.RoundRect(2, 2, 124, 124, 23.04f, _t.Ground);
        p.RoundRectStroke(2, 2, 124, 124, 23.04f, 4, _t.Light);
        if (capped)
            p.RoundRect(8, 99.52f, 112, 20.48f, 5, _t.Accent);
        p.Circle(64, 53.76f, 17.92f, _white.WithAlpha(0.12f));
        return p;
    }

    internal Painter PaintSpike()
    {
        var p = new Painter(128, 128);
        p.Polygon([new(15.36f, 0), new(64, 104.96f), new(112.64f, 0)], _t.Highlight);
        p.Polygon([new(64, 104.96f), new(76.8f, 0), new(64, 0)], _white.WithAlpha(0.45f));
        return p;
    }

    internal Painter PaintSaw()
    {
        var p = new Painter(128, 128);
        Span<Vector2> blade = stackalloc Vector2[16];
        for (int i = 0; i < blade.Length; i++)
        {
            float angle = i * MathF.PI / 8;
            float r = i % 2 == 0 ? 60.16f : 43.52f;
            blade[i] = new Vector2(64 + MathF.Cos(angle) * r, 64 + MathF.Sin(angle) * r);
        }
        p.Polygon(blade, _t.Light);
        p.Circle(64, 64, 34.56f, _t.Accent);
        p.Ring(64, 64, 25.6f, 5, _white.WithAlpha(0.35f));
        p.Circle(64, 64, 10.24f, Theme.Ink);
        return p;
    }

    internal Painter PaintBeatSpike()
    {
        var p = new Painter(128, 128);
        p.Polygon([new(20.48f, 0), new(64, 102.4f), new(107.52f, 0)], Theme.Mint);
        p.Polygon([new(64, 102.4f), new(76.8f, 0), new(64, 0)], _white.WithAlpha(0.5f));
        p.Circle(64, 38.4f, 8.96f, Theme.Ink);
        return p;
    }

    internal Painter PaintPad()
    {
        var p = new Painter(128, 128);
        // Centred on the bottom edge: only the upper half of the ellipse is in the picture.
        p.Ellipse(64, 0, 57.6f, 33.28f, _t.Highlight);
        p.Polyline([new(44.8f, 57.6f), new(64, 79.36f), new(83.2f, 57.6f)], 7, _t.Light);
        return p;
    }

    internal Painter PaintJumpRing()
    {
        var p = new Painter(128, 128);
        p.Ring(64, 64, 46.08f, 15.36f, _t.Highlight);
        p.Circle(64, 64, 16.64f, _t.Light);
        return p;
    }

    internal Painter PaintGear()
    {
        var p = new Painter(128, 128);
        ReadOnlySpan<Vector2> tooth = [new(0, 0.38f), new(0.2f, 0.47f), new(0.5f, 0.47f), new(0.7f, 0.38f)];
        Span<Vector2> pts = stackalloc Vector2[12 * 4];
        for (int k = 0; k < 12; k++)
        {
            for (int j = 0; j < tooth.Length; j++)
            {
                float angle = k * 2 * MathF.PI / 12 + tooth[j].X * MathF.PI / 6;
                float r = 128 * tooth[j].Y;
                pts[k * 4 + j] = new Vector2(64 + MathF.Cos(angle) * r, 64 + MathF.Sin(angle) * r);
            }
        }
        p.Polygon(pts, _white);
        p.Circle(64, 64, 17.92f, Colour.Black.WithAlpha(0.35f));
        return p;
    }

    internal Painter PaintMoon()
    {
        var p = new Painter(512, 512);
        p.Circle(256, 256, 252, _t.Light);
        var crater = _t.Deep.WithAlpha(0.14f);
        p.Circle(184.32f, 307.2f, 46.08f, crater);
        p.Circle(317.44f, 194.56f, 66.56f, crater);
        p.Circle(337.92f, 358.4f, 25.6f, crater);
        return p;
    }

    internal Painter PaintGlow()
    {
        // Ten faint discs stacked largest first: a soft radial falloff.
        var p = new Painter(128, 128);
        var faint = _white.WithAlpha(0.1f);
        for (int n = 10; n >= 1; n--)
            p.Circle(64, 64, 6.4f * n - 1, faint);
        return p;
    }

    internal Painter PaintSun()
    {
        var p = new Painter(512, 512);
        p.Circle(256, 256, 252, _t.Accent);
        var band = _t.Deep.WithAlpha(0.25f);
        for (int i = 0; i < 5; i++)
        {
            float height = 15.36f + 1.5f * i;
            float y0 = 256 - (0.15f + 0.17f * i) * 256 - height;
            // Each band is cut to the disc: drawn on the whole width it would leave dark bars on
            // the sky either side of the sun.
            p.Fill(0, y0, 512, y0 + height, band, (x, y) => MathF.Max(
                Painter.RoundRectSdf(x, y, 0, y0, 512, height, 0),
                Vector2.Distance(new Vector2(x, y), new Vector2(256, 256)) - 252));
        }
        return p;
    }

    internal Painter PaintSky()
    {
        // A plain vertical gradient, written straight into the buffer: Ground at the bottom, Deep on top.
        var p = new Painter(2, 128);
        var px = p.Pixels;
        for (int i = 0; i < 128; i++)
        {
            Vector4 ground = _t.Ground, deep = _t.Deep;
            Colour c = ground + (deep - ground) * (i / 127f);
            px[i * 2] = c;
            px[i * 2 + 1] = c;
        }
        return p;
    }
}
