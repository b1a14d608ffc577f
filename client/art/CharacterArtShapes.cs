/*
 * Paints the effect shapes and the coin. Shape turns the enumeration value into a name for both
 * the key and the sprite, and its lambda runs PaintShape, which makes a square Painter, has
 * DrawShape fill it and returns it for ToSprite. DrawShape measures everything as a fraction of
 * the side a, from the centre c, so one drawing serves any canvas size. PaintCoin stands apart: it
 * has a fixed 96-pixel canvas and returns the Painter, leaving the sprite to its caller.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

public static partial class CharacterArt
{
    /// <summary>Shape sprites are painted this many pixels square, one world unit across.</summary>
    internal const int ShapePx = 128;

    /// <summary>The effect shape, white (but the acorn) for tinting, one unit across, centred.</summary>
    public static Sprite Shape(FxShape s)
    {
        // A value outside the enumeration still gets a usable name, since ToString gives its
        // number, such as "99"; DrawShape then paints it as the dot.
        var name = ShapeName(s);
        // ShapePx is both the canvas side and the pixels per unit, so changing it alters the
        // sharpness but not the size in the world.
        return Get("fx." + name, () => PaintShape(s, ShapePx).ToSprite("fx-" + name, ShapePx, _centre));
    }

    /// <summary>The enumeration name, without the formatting allocation of ToString for known values.</summary>
    internal static string ShapeName(FxShape s) => s switch
    {
        FxShape.Square => "Square",
        FxShape.Dot => "Dot",
        FxShape.Ring => "Ring",
        FxShape.Bubble => "Bubble",
        FxShape.Star => "Star",
        FxShape.StarOutline => "StarOutline",
        FxShape.Sparkle => "Sparkle",
        FxShape.Cloud => "Cloud",
        FxShape.CloudRing => "CloudRing",
        FxShape.Paw => "Paw",
        FxShape.Bean => "Bean",
        FxShape.Acorn => "Acorn",
        FxShape.Leaf => "Leaf",
        FxShape.Crest => "Crest",
        _ => s.ToString(),
    };

    internal static Painter PaintShape(FxShape s, int size)
    {
        var p = new Painter(size, size);
        DrawShape(p, s, size);
        return p;
    }

    /// <summary>Draws shape s filling an a × a canvas.</summary>
    public static void DrawShape(Painter p, FxShape s, float a)
    {
        ArgumentNullException.ThrowIfNull(p);
        float c = a / 2;
        var w = _white;
        switch (s)
        {
            case FxShape.Square:
                // Reaches one pixel past the canvas on each side, so the edges of the rectangle
                // fall outside and the border pixels are fully covered.
                p.RoundRect(-1, -1, a + 2, a + 2, 0, w);
                break;
            case FxShape.Ring:
                p.Ring(c, c, 0.45f * a, 0.047f * a, w);
                break;
            case FxShape.Bubble:
                p.Ring(c, c, 0.43f * a, 0.06f * a, w);
                // The film's radius of 0.4a meets the inner edge of the ring: 0.43a less half of
                // the 0.06a stroke.
                p.Circle(c, c, 0.4f * a, White(0.18f));
                p.Arc(c, c, 0.3f * a, 0.55f * MathF.PI, 0.95f * MathF.PI, 0.06f * a, w);
                break;
            case FxShape.Star:
                p.Polygon(StarPoints(c, c, 0.47f * a, 0.21f * a, 0), w);
                break;
            case FxShape.StarOutline:
                p.Polyline(Close(StarPoints(c, c, 0.44f * a, 0.22f * a, 0)), 0.045f * a, w);
                break;
            case FxShape.Sparkle:
                Sparkle(p, c, c, 0.47f * a, w);
                break;
            case FxShape.Cloud:
                p.Circle(c - 0.2f * a, c - 0.06f * a, 0.2f * a, w);
                p.Circle(c + 0.04f * a, c + 0.06f * a, 0.26f * a, w);
                p.Circle(c + 0.26f * a, c - 0.08f * a, 0.18f * a, w);
                // Gives the cloud a flat base. The rectangle's lower edge, 0.26a below the centre,
                // is also the lowest point of the left and right puffs, so it fills the gap
                // between them.
                p.RoundRect(c - 0.38f * a, c - 0.26f * a, 0.8f * a, 0.18f * a, 0.09f * a, w);
                break;
            case FxShape.CloudRing:
                for (int i = 0; i < 10; i++)
                {
                    float t = i * 2 * MathF.PI / 10;
                    // Ten small arcs stand 36 degrees apart on a circle of radius 0.38a. Each
                    // opens towards the centre: it spans 1.7 radians either side of its outward
                    // direction t, a little over a half circle, which gives the scalloped edge.
                    p.Arc(c + 0.38f * a * MathF.Cos(t), c + 0.38f * a * MathF.Sin(t), 0.085f * a, t - 1.7f, t + 1.7f,
                        0.05f * a, w);
                }
                break;
            case FxShape.Paw:
                p.Ellipse(c, c - 0.12f * a, 0.22f * a, 0.18f * a, w);
                p.Circle(c - 0.28f * a, c + 0.08f * a, 0.09f * a, w);
                p.Circle(c - 0.1f * a, c + 0.24f * a, 0.095f * a, w);
                p.Circle(c + 0.1f * a, c + 0.24f * a, 0.095f * a, w);
                p.Circle(c + 0.28f * a, c + 0.08f * a, 0.09f * a, w);
                break;
            case FxShape.Bean:
                p.Ellipse(c, c, 0.42f * a, 0.28f * a, w);
                p.Ellipse(c - 0.12f * a, c + 0.1f * a, 0.12f * a, 0.05f * a, White(0.55f));
                break;
            case FxShape.Acorn:
                // This shape carries its own colours. The ink ellipses are 0.06a larger than their
                // fills in both radii, and the cap comes after the nut so that it overlaps the
                // top.
                p.Ellipse(c, c - 0.1f * a, 0.27f * a, 0.32f * a, Ink);
                p.Ellipse(c, c - 0.1f * a, 0.21f * a, 0.26f * a, Hex("#e0a96d"));
                p.Ellipse(c, c + 0.16f * a, 0.36f * a, 0.17f * a, Ink);
                p.Ellipse(c, c + 0.16f * a, 0.3f * a, 0.11f * a, Hex("#8a5a3b"));
                p.RoundRect(c - 0.04f * a, c + 0.28f * a, 0.08f * a, 0.16f * a, 0.04f * a, Ink);
                break;
            case FxShape.Leaf:
                {
                    // A lens: the top edge left to right, then the bottom edge back.
                    Span<Vector2> lens = stackalloc Vector2[21 + 19];
                    int n = 0;
                    for (int i = 0; i <= 20; i++)
                    {
                        float u = i / 20f;
                        lens[n++] = new Vector2(c + a * (-0.44f + 0.88f * u), c + 0.22f * a * MathF.Sin(MathF.PI * u));
                    }
                    // Runs from 19 down to 1 because the two tips are already in the list from the
                    // first loop. That makes 21 + 19 = 40 points, just what the buffer holds. With
                    // a = 128 the tips lie at x = 7.68 and 120.32, and the edges bulge 28.16 from
                    // the middle line.
                    for (int i = 19; i >= 1; i--)
                    {
                        float u = i / 20f;
                        lens[n++] = new Vector2(c + a * (-0.44f + 0.88f * u), c - 0.22f * a * MathF.Sin(MathF.PI * u));
                    }
                    p.Polygon(lens, w);
                    p.Polyline([new(c - 0.36f * a, c), new(c + 0.3f * a, c)], 0.035f * a, White(0.45f));
                    break;
                }
            case FxShape.Crest:
                {
                    Vector2[] diamond = [new(c, c + 0.45f * a), new(c + 0.45f * a, c), new(c, c - 0.45f * a), new(c - 0.45f * a, c)];
                    // The diamond lists its corners once, so Close is needed for the stroke to
                    // have its fourth side; the filled copy needs none.
                    p.Polyline(Close(diamond), 0.05f * a, w);
                    p.Polygon(Shrink(diamond, 0.18f), w);
                    break;
                }
            default:
                // The dot, and the fallback for any value without a drawing.
                p.Circle(c, c, 0.47f * a, w);
                break;
        }
    }

    /// <summary>
    /// The measurements are fractions of the 96-pixel side written out, such as 45.12 = 0.47 × 96,
    /// so a new canvas size means scaling them all.
    /// </summary>
    internal static Painter PaintCoin()
    {
        var p = new Painter(96, 96);
        p.Circle(48, 48, 45.12f, Hex("#b8741a"));
        // The gold disc sits 1.92 higher than the brown one, which leaves a rim 6.72 wide at the
        // bottom but only 2.88 at the top and makes the coin look thick.
        p.Circle(48, 49.92f, 40.32f, Hex("#ffd166"));
        p.Ring(48, 49.92f, 31.68f, 2.88f, Hex("#ffb347"));
        // An eighth note stamped in the middle.
        var note = Hex("#8a4b12");
        p.Polyline([new(53.76f, 36.48f), new(53.76f, 71.04f)], 5.76f, note);
        p.Quad(new(53.76f, 69.12f), new(71.04f, 61.44f), new(65.28f, 46.08f), 4.8f, note);
        // The note's head comes after the stem and covers its foot.
        p.Ellipse(45.12f, 35.52f, 10.56f, 7.68f, note);
        p.Arc(48, 49.92f, 36.48f, 0.6f * MathF.PI, 0.9f * MathF.PI, 3.84f, White(0.7f));
        return p;
    }
}
