/*
 * Paints the characters' bodies as stacked shapes on a canvas whose y axis points up. Body hands
 * Get a key and a lambda; the lambda has PaintBody pick a drawing method by id, and Bake turns the
 * finished canvas into a sprite. The drawing methods work from back to front, because a later
 * shape covers an earlier one: parts behind the body, the body, its markings, then Cheeks and
 * Face. The offset given to Face must agree with the Fit that FitFor returns for the same id, or
 * glasses would miss the eyes.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

public static partial class CharacterArt
{
    /// <summary>The character standing on the bottom of its body, eyes open or closed.</summary>
    public static Sprite Body(CharacterDef c, bool blink)
    {
        ArgumentNullException.ThrowIfNull(c);
        // The key joins the id and the blink state, as in "body.moppoTrue", so open and closed
        // eyes stay apart. Painting happens inside the lambda, when Get calls it.
        return Get("body." + c.Id + (blink ? "True" : "False"),
            () => Bake(PaintBody(c.Id, c.Body, blink), "char-" + c.Id + (blink ? "-blink" : "")));
    }

    /// <summary>
    /// The body of the character with this id; an id without a drawing of its own gets the
    /// mascot's shapes in its body colour.
    /// </summary>
    internal static Painter PaintBody(string id, Colour body, bool blink)
    {
        var p = new Painter(W, Hgt);
        switch (id)
        {
            case "bubbo":
                DrawBubbo(p, body, blink);
                break;
            case "moppo":
                DrawMoppo(p, body, blink);
                break;
            case "twinkit":
                DrawTwinkit(p, body, blink);
                break;
            case "puffpaw":
                DrawPuffpaw(p, body, blink);
                break;
            case "sirAcorn":
                DrawAcorn(p, body, blink);
                break;
            default:
                // Ids that no case names end up here, so a new character needs a case above and,
                // if the round fit does not suit its head, one in FitFor too.
                DrawBix(p, body, blink);
                break;
        }
        return p;
    }

    private static void DrawBix(Painter p, Colour body, bool blink)
    {
        // The sprout on top, then its leaf.
        p.Quad(new(114, 197), new(104, 254), new(142, 248), 22, Ink);
        // The same curve at half the width leaves 5.5 pixels of ink on either side. RoundBody is
        // painted afterwards, over the foot of the stalk.
        p.Quad(new(114, 197), new(104, 254), new(142, 248), 11, Hex("#ff7a59"));
        p.Ellipse(92, 228, 17, 9.5f, Ink);
        p.Ellipse(92, 228, 12.5f, 5.5f, Hex("#4fdcb0"));
        RoundBody(p, body);
        Cheeks(p, -0.28f);
        Face(p, blink, 0);
    }

    private static void DrawBubbo(Painter p, Colour body, bool blink)
    {
        var film = Hex("#b8f2ff");
        void Bubble(float x, float y, float r)
        {
            // The ink rim is 8.4 wide whatever the radius: for r = 20 the ink disc has radius 24.8
            // and the film 16.4. The glint then has radius 5 and sits 7 left and 7 up.
            p.Circle(x, y, r + 4.8f, Ink);
            p.Circle(x, y, r - 3.6f, film);
            p.Circle(x - 0.35f * r, y + 0.35f * r, 0.25f * r, _white);
        }
        Bubble(101, 224, 20);
        Bubble(138, 250, 14);
        Bubble(166, 274, 9);
        RoundBody(p, body);
        p.Arc(111, 117, 68, 0.6f * MathF.PI, 0.92f * MathF.PI, 11, White(0.85f));
        // Sits at the upper end of the arc, which starts near (90, 182), so the two read as one
        // highlight.
        p.Circle(88, 182, 6, White(0.85f));
        Cheeks(p, -0.28f);
        Face(p, blink, 0, oMouth: true);
    }

    private static void DrawMoppo(Painter p, Colour body, bool blink)
    {
        // A wide bean rather than a ball.
        p.Ellipse(116, 96, 114, 90, Ink);
        p.Ellipse(116, 96, 102, 78, body);
        p.Ellipse(106, 142.2f, 64.8f, 18.48f, White(0.55f));
        var spot = Hex("#7a2f5e");
        p.Ellipse(54, 114, 11, 7.5f, spot);
        p.Ellipse(78, 148, 9, 6.5f, spot);
        p.Ellipse(121, 158, 10, 7, spot);
        p.Ellipse(61, 58, 9, 6.5f, spot);
        p.Circle(51, 116, 3, White(0.6f));
        p.Circle(119, 160, 3, White(0.6f));
        Cheeks(p, -0.45f, new Colour(1, 0.45f, 0.55f, 0.75f));
        // The eyes sit lower on this flat body. The same -0.17 stands in _beanFit, and the two
        // have to change together.
        Face(p, blink, -0.17f);
    }

    private static void DrawTwinkit(Painter p, Colour body, bool blink)
    {
        p.Quad(new(121, 197), new(116, 237), new(138, 247), 12, Ink);
        var star = StarPoints(146, 254, 36, 16, 0.15f);
        // The closed stroke adds ink outside the star's edge and the fill blackens its inside; the
        // smaller coloured star then leaves an ink border.
        p.Polyline(Close(star), 12, Ink);
        p.Polygon(star, Ink);
        p.Polygon(StarPoints(146, 254, 29, 12, 0.15f), Hex("#ff7a59"));
        Sparkle(p, 71, 232, 13, Hex("#fff6e6"));
        RoundBody(p, body);
        Sparkle(p, 66, 147, 11, _white);
        Sparkle(p, 86, 57, 8, _white);
        Cheeks(p, -0.28f, new Colour(1, 0.5f, 0.35f, 0.7f));
        Face(p, blink, 0);
    }

    private static void DrawPuffpaw(Painter p, Colour body, bool blink)
    {
        static Vector2[] Ear(float bx, float tipX) => [new(bx - 30, 172), new(tipX, 240), new(bx + 30, 178)];
        Vector2[][] ears = [Ear(71, 61), Ear(158, 164)];
        var inner = Hex("#ffb4c8");
        foreach (var ear in ears)
        {
            p.Polyline(Close(ear), 12, Ink);
            p.Polygon(ear, Ink);
            // Scaled copies of the ear give the fur and the pink inside, so a moved corner carries
            // through to both.
            p.Polygon(Shrink(ear, 0.62f), body);
            p.Polygon(Shrink(ear, 0.32f), inner);
        }
        // A cloud: one big circle and six bumps, outlined all together, then filled all together.
        ReadOnlySpan<Vector3> bumps =
        [
            new(38, 87, 36), new(61, 44, 36), new(116, 34, 34), new(174, 46, 36), new(198, 92, 32), new(36, 137, 30),
        ];
        // Ink goes down for the whole cloud before any fill. Finishing one bump at a time would
        // leave ink lines where bumps overlap. A bump holds x, y and radius: (38, 87, 36) becomes
        // an ink disc of radius 42 at (38, 92), then a fill of radius 30.
        p.Circle(116, 117, 96, Ink);
        foreach (var b in bumps)
            p.Circle(b.X, b.Y + 5, b.Z + 6, Ink);
        p.Circle(116, 117, 84, body);
        foreach (var b in bumps)
            p.Circle(b.X, b.Y + 5, b.Z - 6, body);
        // Two strokes spreading towards the right edge only, the side the character faces.
        p.Polyline([new(204, 102), new(224, 108)], 4, Ink);
        p.Polyline([new(204, 92), new(224, 88)], 4, Ink);
        Cheeks(p, -0.3f, new Colour(1, 0.56f, 0.7f, 0.75f));
        Face(p, blink, 0, catMouth: true);
    }

    private static void DrawAcorn(Painter p, Colour body, bool blink)
    {
        // The knight's plume, behind the body.
        p.Quad(new(101, 207), new(86, 262), new(36, 257), 34, Ink);
        p.Quad(new(101, 207), new(86, 262), new(36, 257), 22, Hex("#ff7a59"));
        p.Quad(new(101, 212), new(86, 262), new(36, 257), 6, Hex("#ffb4a2"));
        RoundBody(p, body);
        p.Arc(106, 102, 70, 1.05f * MathF.PI, 1.4f * MathF.PI, 8, White(0.35f));
        var brown = Hex("#8a5a3b");
        p.Ellipse(116, 174, 110, 50, Ink);
        p.Ellipse(116, 174, 98, 38, brown);
        // The cap's cross-hatch, tallest in the middle.
        var hatch = Hex("#a8754f");
        for (int i = -2; i <= 2; i++)
        {
            float x = 116 + 30 * i;
            // Shorter strokes towards the sides keep the crosses inside the brown ellipse, which
            // gets lower there. The half height b is 26.4 at x = 116, 22 one step out and 14.08
            // two steps out.
            float b = 44 * (i == 0 ? 0.6f : Math.Abs(i) == 1 ? 0.5f : 0.32f);
            p.Polyline([new(x - 0.6f * b, 174 - b), new(x + 0.6f * b, 174 + b)], 5, hatch);
            p.Polyline([new(x + 0.6f * b, 174 - b), new(x - 0.6f * b, 174 + b)], 5, hatch);
        }
        // Painted after the cap, whose ink reaches y = 224, so the stalk from 213 to 239 overlaps
        // it without a gap.
        p.RoundRect(118, 213, 16, 26, 6, Ink);
        p.RoundRect(122, 216, 8, 18, 4, brown);
        Cheeks(p, -0.42f);
        Face(p, blink, -0.14f);
    }
}
