using System.Globalization;
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>
/// The playable characters, the effect shapes their trails and bursts are made of, and the coin:
/// each painted the first time it is asked for and kept for the whole process in one cache that the
/// game views and the screens share. Character canvases are 236 × 290 pixels, y up, the body
/// centred at (116, 112); the face sits on the right half because the characters run right.
/// </summary>
public static partial class CharacterArt
{
    public const int W = 236;
    public const int Hgt = 290;
    public const float Cx = 116;
    public const float Cy = 112;
    public const float R = 100;
    public const float Ppu = 2500f / 11f;
    public const int PetPx = 160;
    public const float PetPpu = 160f / 0.62f;
    public const float Line = 12;
    public const float Eye1 = 136;
    public const float Eye2 = 172;

    public static readonly Colour Ink = Hex("#1d1026");
    public static readonly Colour Cheek = new(1, 0.56f, 0.56f, 0.75f);

    /// <summary>Every sprite painted here, by cache key. Nothing is ever evicted.</summary>
    public static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    private static readonly Colour _white = Colour.White;

    /// <summary>The pivot of body and outfit sprites: the bottom of the body circle.</summary>
    internal static readonly Vector2 BodyPivot = new(Cx / W, (Cy - R) / Hgt);

    private static readonly Vector2 _centre = new(0.5f, 0.5f);

    /// <summary>
    /// "#rrggbb" or "#rrggbbaa" (the "#" optional) as a colour in 0..1. Anything else is the
    /// loud magenta the theme uses for bad colours, so a typo shows instead of crashing.
    /// </summary>
    public static Colour Hex(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var digits = s.AsSpan().TrimStart('#');
        if (digits.Length is not (6 or 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return Theme.Magenta;
        if (digits.Length == 6)
            v = (v << 8) | 0xff;
        return new Colour((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }

    /// <summary>The cached sprite for key; painted by make when missing or destroyed.</summary>
    public static Sprite Get(string key, Func<Sprite> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        // The game asks from its main thread only; the lock keeps a stray caller from tearing the table.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite) && !sprite.IsDestroyed)
                return sprite;
            // A destroyed sprite leaves its texture behind; the cache owned both.
            sprite?.Texture.Destroy();
            sprite = make();
            Cache[key] = sprite;
            return sprite;
        }
    }

    public static Sprite Coin => Get("coin", static () => PaintCoin().ToSprite("coin", 96, _centre));

    /// <summary>The size factor a shape sprite is drawn at: the fine shapes need more room than a square.</summary>
    public static float Scale(FxShape s) => s is FxShape.Square or FxShape.Dot ? 1f : 1.45f;

    /// <summary>Only the acorn is painted in its own colours; every other shape is white for tinting.</summary>
    public static bool Coloured(FxShape s) => s == FxShape.Acorn;

    /// <summary>The tint to draw shape s in colour c: the acorn keeps its colours and takes only the alpha.</summary>
    public static Colour Tint(FxShape s, Colour c) => Coloured(s) ? Colour.White.WithAlpha(c.A) : c;

    /// <summary>A character-sized canvas as a sprite that stands on the bottom of the body circle.</summary>
    internal static Sprite Bake(Painter p, string name) => p.ToSprite(name, Ppu, BodyPivot);

    // ---- drawing helpers shared by bodies, outfits and pets ----

    public static void RoundBody(Painter p, Colour body)
    {
        p.Circle(Cx, Cy, R + 6, Ink);
        p.Circle(Cx, Cy, R - 6, body);
    }

    public static void Cheeks(Painter p, float dy, Colour? tint = null)
    {
        var c = tint ?? Cheek;
        float y = Cy + R * dy;
        p.Ellipse(114, y, 17, 11, c);
        p.Ellipse(190, y, 14, 10, c);
    }

    public static void Face(Painter p, bool blink, float dy, bool catMouth = false, bool oMouth = false)
    {
        float ey = Cy + R * (dy + 0.1f);
        float my = Cy + R * (dy - 0.1f);
        foreach (var x in (ReadOnlySpan<float>)[Eye1, Eye2])
        {
            if (blink)
            {
                // The lower half of a circle: a closed eye curving upward at the ends.
                p.Arc(x, ey + 4, 9, MathF.PI + 0.3f, 2 * MathF.PI - 0.3f, 6, Ink);
            }
            else
            {
                p.Ellipse(x, ey, 10, 15, Ink);
                p.Circle(x + 3, ey + 6, 4, _white);
            }
        }
        if (oMouth)
        {
            p.Ellipse(154, my - 4, 7, 8, Ink);
            p.Circle(154, my - 6, 4, Hex("#ff8f8f"));
        }
        else if (catMouth)
        {
            p.Arc(147, my, 7, MathF.PI + 0.2f, 2 * MathF.PI - 0.1f, 5, Ink);
            p.Arc(161, my, 7, MathF.PI + 0.1f, 2 * MathF.PI - 0.2f, 5, Ink);
        }
        else
        {
            p.Arc(154, my, 10, MathF.PI + 0.25f, 2 * MathF.PI - 0.25f, 6, Ink);
        }
    }

    /// <summary>A five-pointed star, first point up (turned by turn radians), outer and inner points alternating.</summary>
    public static Vector2[] StarPoints(float x, float y, float rOut, float rIn, float turn)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = turn + MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? rOut : rIn;
            pts[i] = new Vector2(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A filled eight-pointed twinkle: long points on the axes, short ones between.</summary>
    public static void Sparkle(Painter p, float x, float y, float r, Colour colour)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + MathF.PI / 2;
            float k = i % 2 == 0 ? r : 0.28f * r;
            pts[i] = new Vector2(x + k * MathF.Cos(a), y + k * MathF.Sin(a));
        }
        p.Polygon(pts, colour);
    }

    /// <summary>The points with the first appended, so a polyline through them closes.</summary>
    public static Vector2[] Close(ReadOnlySpan<Vector2> pts)
    {
        var closed = new Vector2[pts.Length + 1];
        pts.CopyTo(closed);
        if (pts.Length > 0)
            closed[^1] = pts[0];
        return closed;
    }

    /// <summary>Each point pulled toward the points' mean by the factor k (1 keeps them, 0 collapses them).</summary>
    public static Vector2[] Shrink(ReadOnlySpan<Vector2> pts, float k)
    {
        var mid = Vector2.Zero;
        foreach (var q in pts)
            mid += q;
        if (pts.Length > 0)
            mid /= pts.Length;
        var res = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++)
            res[i] = mid + (pts[i] - mid) * k;
        return res;
    }

    public static void Outlined(Painter p, ReadOnlySpan<Vector2> pts, Colour fill)
    {
        p.Polyline(Close(pts), Line * 1.3f, Ink);
        p.Polygon(pts, fill);
    }

    public static void InkCircle(Painter p, float x, float y, float r, Colour fill)
    {
        p.Circle(x, y, r + Line * 0.6f, Ink);
        p.Circle(x, y, r, fill);
    }

    internal static Colour White(float a) => new(1, 1, 1, a);
}
