/*
 * Paints outfit pieces and pets. Outfit gives a piece the same canvas and baking as a body, and
 * DrawOutfit turns the character's Fit into pixel positions for the head, eyes and neck before it
 * calls the method for that item. The piece methods know nothing of the character; they draw
 * around the positions and colours they are given, from back to front. Pet takes a separate path
 * through DrawPet, on a square canvas with no Fit, where a flag selects one of two poses. Sprites
 * go through Get, under keys that tell apart whatever changes the picture.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

public static partial class CharacterArt
{
    /// <summary>
    /// The second number is the eye offset and must equal the one the body gives to Face: -0.17 in
    /// DrawMoppo, -0.14 in DrawAcorn and 0 for the others.
    /// </summary>
    private static readonly Fit _beanFit = new(0.68f, -0.17f, -0.72f, 0.8f, 0);
    private static readonly Fit _acornFit = new(1.06f, -0.14f, -0.69f, 0.72f, 0.05f);
    private static readonly Fit _cloudFit = new(0.95f, 0, -0.55f, 0.9f, 0);
    private static readonly Fit _roundFit = new(1.0f, 0, -0.55f, 0.84f, 0.1f);

    /// <summary>
    /// An outfit piece painted for one character on the body's canvas and baked like the body,
    /// so shown at the body's position it sits on that character's head, eyes or neck.
    /// </summary>
    public static Sprite Outfit(CosmeticDef item, CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(c);
        // The key holds both ids because the same item is painted at different places for
        // different characters.
        return Get("outfit." + item.Id + "." + c.Id, () =>
        {
            var p = new Painter(W, Hgt);
            DrawOutfit(p, item, c);
            return Bake(p, "outfit-" + item.Id + "-" + c.Id);
        });
    }

    /// <summary>One of a pet's two animation frames (only the parity of frame matters), 0.62 units square.</summary>
    public static Sprite Pet(CosmeticDef pet, int frame)
    {
        ArgumentNullException.ThrowIfNull(pet);
        return Get("pet." + pet.Id + frame, () =>
        {
            var p = new Painter(PetPx, PetPx);
            // Testing the lowest bit also works for negative frames: -1 counts as odd, where a
            // remainder by 2 would give -1 and not 1.
            DrawPet(p, pet, (frame & 1) == 1);
            return p.ToSprite("pet-" + pet.Id + frame, PetPpu, _centre);
        });
    }

    /// <summary>
    /// The head, eye and neck measurements of a character. The bean is short with low eyes, the
    /// knight's cap makes a tall head, the cloud is wide; the round bodies share one fit.
    /// </summary>
    public static Fit FitFor(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.Id switch
        {
            "moppo" => _beanFit,
            "sirAcorn" => _acornFit,
            "puffpaw" => _cloudFit,
            _ => _roundFit,
        };
    }

    /// <summary>The canvas height of the eye line, the same one the face draws its eyes on.</summary>
    public static float EyeY(Fit fit) => Cy + R * (fit.EyeDy + 0.1f);

    /// <summary>The arm of a pair of glasses, from the rim back over the side of the head.</summary>
    public static void Arm(Painter p, float ey, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(p);
        // Only one arm is drawn, on the left, because the characters face right. Callers paint it
        // before the lenses, so that the rim covers the end at x = 121.
        ReadOnlySpan<Vector2> arm = [new(121, ey + 5), new(100, ey + 10)];
        p.Polyline(arm, 8, Ink);
        p.Polyline(arm, 3.5f, colour);
    }

    /// <summary>Paints an outfit piece fitted to the character; an id without a drawing leaves the canvas empty.</summary>
    internal static void DrawOutfit(Painter p, CosmeticDef item, CharacterDef c)
    {
        var fit = FitFor(c);
        // Offsets in a Fit are in body radii, so they are multiplied by R and added to the body's
        // centre. HatX shifts hats sideways: 0.1 on the round bodies is a tenth of the radius to
        // the right.
        float hx = Cx + R * fit.HatX;
        float ey = EyeY(fit);
        float ny = Cy + R * fit.NeckY;
        float nw = R * fit.NeckHalfW;
        Colour main = item.Main, accent = item.Accent;
        // Items that share a case share a shape and differ only in the Main and Accent colours of
        // their definition.
        switch (item.Id)
        {
            case "partyHat":
                // On the tall heads the pom-pom would poke out of the top of the canvas: the hat sits lower.
                PartyHat(p, hx, MathF.Min(Cy + R * (fit.Top - 0.2f), PartyHatTop), main, accent);
                break;
            case "headphones" or "goldPhones":
                // Passes the centre of the headband's circle, not the top of the head. With Top =
                // 1 it is the body's centre; the bean's 0.68 lowers it by 0.32 R and the knight's
                // 1.06 raises it by 0.06 R. The flower crown is placed the same way.
                Headphones(p, Cy + R * (fit.Top - 1), main, accent);
                break;
            case "beanie":
                // The beanie is wide, so it follows HatX by 50 pixels per unit instead of R: 5
                // pixels on a round body. The 0.4 pulls its band well down over the head.
                Beanie(p, Cx + 50 * fit.HatX, Cy + R * (fit.Top - 0.4f), main, accent);
                break;
            case "wizardHat":
                WizardHat(p, hx, Cy + R * (fit.Top - 0.18f), main, accent);
                break;
            case "flowerCrown":
                FlowerCrown(p, Cy + R * (fit.Top - 1), main, accent);
                break;
            case "shades":
                Shades(p, ey, main, accent);
                break;
            case "roundGlasses":
                RoundGlasses(p, ey, main, accent);
                break;
            case "starShades" or "rainbowShades":
                StarShades(p, ey, main, accent);
                break;
            case "bowTie":
                BowTie(p, ny, main, accent);
                break;
            case "scarf":
                Scarf(p, ny, nw, main, accent);
                break;
            case "lei":
                Lei(p, ny, nw, main, accent);
                break;
        }
    }

    /// <summary>The highest band line that keeps the pom-pom and its outline inside the canvas.</summary>
    private const float PartyHatTop = Hgt - 2 - 84 - 11 - Line * 0.6f;

    private static void PartyHat(Painter p, float hx, float ty, Colour main, Colour accent)
    {
        Outlined(p, [new(hx - 36, ty), new(hx + 36, ty), new(hx + 10, ty + 82)], main);
        p.Circle(hx - 12, ty + 18, 7, accent);
        p.Circle(hx + 16, ty + 30, 6, accent);
        p.Circle(hx + 3, ty + 52, 5.5f, accent);
        p.Circle(hx - 20, ty + 5, 4, _white);
        // The band follows the dots because it hides the cone's lower edge and part of the lowest
        // dot.
        p.RoundRect(hx - 44, ty - 9, 88, 16, 8, Ink);
        p.RoundRect(hx - 40, ty - 6, 80, 10, 5, accent);
        // Covers the cone's tip at ty + 82. The offset 84 and radius 11 also stand in PartyHatTop,
        // which limits ty, so change them in both places.
        InkCircle(p, hx + 10, ty + 84, 11, accent);
    }

    private static void Headphones(Painter p, float hy, Colour main, Colour accent)
    {
        p.Arc(Cx, hy, 104, 0.12f * MathF.PI, 0.88f * MathF.PI, 20, Ink);
        // The narrower stroke over the ink leaves a 5-pixel outline along both edges of the band.
        p.Arc(Cx, hy, 104, 0.12f * MathF.PI, 0.88f * MathF.PI, 10, main);
        // The cups cover the ends of the band, which stop about 38 above hy, inside the cups' span
        // of 18 to 66. Their x positions are fixed, so they do not follow a change of Cx or of the
        // band's radius.
        foreach (float x in (ReadOnlySpan<float>)[10, 196])
        {
            p.RoundRect(x, hy + 18, 30, 48, 13, Ink);
            p.RoundRect(x + 4, hy + 22, 22, 40, 10, accent);
        }
        p.Circle(25, hy + 52, 4, _white);
    }

    private static void Beanie(Painter p, float bx, float by, Colour main, Colour accent)
    {
        // Half an ellipse from right to left, 21 points for 20 equal steps. Its flat side lies on
        // by, where the band later hides it.
        Span<Vector2> dome = stackalloc Vector2[21];
        for (int i = 0; i <= 20; i++)
        {
            float a = i * MathF.PI / 20;
            dome[i] = new Vector2(bx + 84 * MathF.Cos(a), by + 62 * MathF.Sin(a));
        }
        Outlined(p, dome, main);
        // The ribs draw together towards the top: for k = 2 the curve goes from 52 to 20 pixels
        // off the middle.
        for (int k = -2; k <= 2; k++)
            p.Quad(new(bx + 26 * k, by + 8), new(bx + 20 * k, by + 40), new(bx + 10 * k, by + 56), 3.5f, White(0.3f));
        p.RoundRect(bx - 94, by - 16, 188, 30, 13, Ink);
        p.RoundRect(bx - 90, by - 12, 180, 22, 10, accent);
        var stitch = Ink.WithAlpha(0.18f);
        for (int k = -4; k <= 4; k++)
            p.Polyline([new(bx + 19 * k, by - 8), new(bx + 19 * k, by + 6)], 3, stitch);
        InkCircle(p, bx, by + 68, 15, accent);
    }

    private static void WizardHat(Painter p, float hx, float wy, Colour main, Colour accent)
    {
        // The tip bends back, away from the way the character runs.
        Outlined(p, [new(hx - 42, wy), new(hx + 42, wy), new(hx + 5, wy + 50), new(hx - 36, wy + 76)], main);
        p.Polygon(StarPoints(hx + 2, wy + 26, 14, 6, 0.2f), accent);
        Sparkle(p, hx - 22, wy + 50, 7, accent);
        // The brim comes after the cone to hide its straight lower edge. The ink ellipse is 7.2
        // larger in both radii, so the outline is as thick at the sides as at the front.
        p.Ellipse(hx, wy, 79.2f, 21.2f, Ink);
        p.Ellipse(hx, wy, 72, 14, main);
        p.Ellipse(hx, wy + 2, 50, 6, accent.WithAlpha(0.7f));
    }

    private static void FlowerCrown(Painter p, float hy, Colour main, Colour accent)
    {
        p.Arc(Cx, hy, 97, 0.18f * MathF.PI, 0.82f * MathF.PI, 12, Ink);
        p.Arc(Cx, hy, 97, 0.18f * MathF.PI, 0.82f * MathF.PI, 6, main);
        ReadOnlySpan<Colour> petals = [accent, Hex("#fff6e6"), Hex("#ffd166"), accent, Hex("#b8a4ff")];
        var heart = Hex("#ffb347");
        for (int i = 0; i < 5; i++)
        {
            // Flowers stand at 0.22, 0.36, 0.5, 0.64 and 0.78 π, so the third is at the very top
            // and the others mirror each other around it.
            float th = (0.22f + 0.14f * i) * MathF.PI;
            if (i < 4)
            {
                // Four leaves fill the gaps between five flowers, each half a step further on and
                // 8 pixels further out than the band. Flowers on both sides are painted later and
                // overlap them.
                float lt = th + 0.07f * MathF.PI;
                p.Ellipse(Cx + 105 * MathF.Cos(lt), hy + 105 * MathF.Sin(lt), 9, 5, main);
            }
            float fx = Cx + 97 * MathF.Cos(th), fy = hy + 97 * MathF.Sin(th);
            for (int j = 0; j < 5; j++)
            {
                // Adding i radians turns each flower by a different amount, so the five do not
                // look stamped.
                float phi = j * 2 * MathF.PI / 5 + i;
                InkCircle(p, fx + 9 * MathF.Cos(phi), fy + 9 * MathF.Sin(phi), 7.5f, petals[i]);
            }
            p.Circle(fx, fy, 7, heart);
        }
    }

    private static void Shades(Painter p, float ey, Colour main, Colour accent)
    {
        Arm(p, ey, Ink);
        foreach (float x in (ReadOnlySpan<float>)[Eye1, Eye2])
        {
            // The ink reaches 7.2 past the lens on each side. The lens is centred one pixel below
            // the eye line.
            p.RoundRect(x - 24.2f, ey - 20.2f, 48.4f, 38.4f, 10, Ink);
            p.RoundRect(x - 17, ey - 13, 34, 24, 8, main);
            p.Polyline([new(x - 10, ey - 2), new(x - 2, ey + 6)], 3.5f, accent);
        }
        // The bridge is placed at a fixed x between the lenses, as in the other two pairs of
        // glasses, so it must be moved by hand if Eye1 or Eye2 changes.
        p.Arc(154, ey - 1, 6, 0.15f * MathF.PI, 0.85f * MathF.PI, 5, Ink);
    }

    private static void RoundGlasses(Painter p, float ey, Colour main, Colour accent)
    {
        Arm(p, ey, main);
        foreach (float x in (ReadOnlySpan<float>)[Eye1, Eye2])
        {
            // The tint's radius of 15 runs under the frame, whose ink begins at 12.5, so no gap
            // shows between glass and rim.
            p.Circle(x, ey, 15, accent.WithAlpha(0.35f));
            p.Ring(x, ey, 17, 9, Ink);
            // Lies in the middle of the ink ring: ink covers radii 12.5 to 21.5 and colour 14.75
            // to 19.25, which leaves 2.25 of outline inside and outside.
            p.Ring(x, ey, 17, 4.5f, main);
            p.Arc(x, ey, 10, 0.55f * MathF.PI, 0.9f * MathF.PI, 3, White(0.8f));
        }
        p.Arc(154, ey + 3, 4, 0.1f * MathF.PI, 0.9f * MathF.PI, 6, Ink);
    }

    private static void StarShades(Painter p, float ey, Colour main, Colour accent)
    {
        Arm(p, ey, main);
        // Painted before the stars, so that they cover both ends of the bridge.
        p.Polyline([new(148, ey + 3), new(160, ey + 3)], 8, Ink);
        foreach (float x in (ReadOnlySpan<float>)[Eye1, Eye2])
        {
            Outlined(p, StarPoints(x, ey - 1, 23, 12, 0), main);
            p.Polygon(StarPoints(x, ey - 1, 14, 7.5f, 0), accent.WithAlpha(0.9f));
        }
    }

    private static void BowTie(Painter p, float ny, Colour main, Colour accent)
    {
        Outlined(p, [new(152, ny), new(120, ny + 19), new(120, ny - 19)], main);
        Outlined(p, [new(152, ny), new(184, ny + 19), new(184, ny - 19)], main);
        p.Polygon([new(144, ny + 2), new(126, ny + 12), new(126, ny + 4)], accent);
        p.Polygon([new(160, ny + 2), new(178, ny + 12), new(178, ny + 4)], accent);
        // The knot hides the point where the two triangles meet.
        InkCircle(p, 152, ny, 8, main);
    }

    private static void Scarf(Painter p, float ny, float nw, Colour main, Colour accent)
    {
        // The hanging end stops at the canvas edge: on the short and the wide bodies it would run off it.
        var end = new Vector2(MathF.Max(Cx - 1.25f * nw, 18), MathF.Max(ny - 42, 18));
        Vector2 e0 = new(Cx - 0.55f * nw, ny), e1 = new(Cx - 1.05f * nw, ny - 5), e2 = end;
        p.Quad(e0, e1, e2, 34, Ink);
        p.Quad(e0, e1, e2, 22, main);
        p.Quad(e0 with { Y = ny - 2 }, e1, e2, 6, accent);
        // The loop around the neck comes after the hanging end and covers its start. Its control
        // point lies below both ends, so the loop sags: the middle is at ny - 5, the ends at ny +
        // 6.
        Vector2 w0 = new(Cx - 1.02f * nw, ny + 6), w1 = new(Cx, ny - 16), w2 = new(Cx + 1.02f * nw, ny + 6);
        p.Quad(w0, w1, w2, 36, Ink);
        p.Quad(w0, w1, w2, 24, main);
        Vector2 up = new(0, 4), down = new(0, -6);
        p.Quad(w0 + up, w1 + up, w2 + up, 6, accent);
        p.Quad(w0 + down, w1 + down, w2 + down, 4, accent);
    }

    private static void Lei(Painter p, float ny, float nw, Colour main, Colour accent)
    {
        Vector2 a = new(Cx - 0.98f * nw, ny + 10), ctrl = new(Cx, ny - 24), b = new(Cx + 0.98f * nw, ny + 10);
        Colour cream = Hex("#fff6e6"), coral = Hex("#ff7a59");
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f, u = 1 - t;
            // A quadratic curve worked out by hand, because flowers are wanted at points along it
            // and not a stroke. At t = 0.5 the weights are 0.25, 0.5 and 0.25, which puts the
            // middle flower at ny - 7.
            Vector2 f = u * u * a + 2 * u * t * ctrl + t * t * b;
            // Nine flowers alternate, so both ends and the middle have the main colour.
            bool even = i % 2 == 0;
            InkCircle(p, f.X, f.Y, 10, even ? main : accent);
            p.Circle(f.X, f.Y, 3.5f, even ? cream : coral);
        }
    }

    /// <summary>Paints one of a pet's two frames on its 160-pixel canvas; an unknown id is the firefly.</summary>
    internal static void DrawPet(Painter p, CosmeticDef pet, bool second)
    {
        const float lw = 5.6f;
        void Blob(float x, float y, float rx, float ry, Colour colour)
        {
            // The outline is added outside the given radii, so the coloured part keeps the size
            // that the caller asks for.
            p.Ellipse(x, y, rx + lw, ry + lw, Ink);
            p.Ellipse(x, y, rx, ry, colour);
        }
        void Eye(float x, float y, float r)
        {
            // Taller than wide, with a glint up and to the right: for r = 5 the eye reaches 7 up
            // and down, and the glint has radius 2.1.
            p.Ellipse(x, y, r, 1.4f * r, Ink);
            p.Circle(x + 0.3f * r, y + 0.5f * r, 0.42f * r, _white);
        }
        Colour main = pet.Main, accent = pet.Accent;
        switch (pet.Id)
        {
            case "chirp":
                {
                    p.Quad(new(76.8f, 115.2f), new(70.4f, 137.6f), new(89.6f, 137.6f), 8, Ink);
                    Blob(80, 76.8f, 43.2f, 40, main);
                    p.Ellipse(70.4f, 96, 19.2f, 8, White(0.5f));
                    Outlined(p, [new(115.2f, 83.2f), new(140.8f, 75.2f), new(115.2f, 65.6f)], accent);
                    Eye(96, 89.6f, 5.6f);
                    p.Ellipse(83.2f, 70.4f, 8, 4.8f, new Colour(1, 0.56f, 0.56f, 0.7f));
                    // The wing flaps between up and down.
                    float wy = second ? 64 : 92.8f;
                    p.Ellipse(57.6f, wy, 29.6f, 18.4f, Ink);
                    p.Ellipse(57.6f, wy, 24, 12.8f, Hex("#ffd166"));
                    break;
                }
            case "noto":
                {
                    p.Polyline([new(97.6f, 57.6f), new(97.6f, 137.6f)], 12, Ink);
                    // Only the note's flag moves: on the second frame its tip swings 12.8 to the
                    // right and 6.4 down, while its root on the stem stays put.
                    Vector2 ctrl = second ? new(128, 99.2f) : new(137.6f, 115.2f);
                    Vector2 end = second ? new(134.4f, 73.6f) : new(121.6f, 80);
                    p.Quad(new(97.6f, 134.4f), ctrl, end, 17.6f, Ink);
                    p.Quad(new(97.6f, 134.4f), ctrl, end, 8, accent);
                    p.Ellipse(70.4f, 54.4f, 40.8f, 32.8f, Ink);
                    p.Ellipse(70.4f, 54.4f, 35.2f, 27.2f, main);
                    Eye(73.6f, 59.2f, 4.8f);
                    Eye(89.6f, 59.2f, 4.8f);
                    // Angles from just past π to just short of 2π follow the lower half of the
                    // circle, which gives a smile.
                    p.Arc(81.6f, 48, 6.4f, MathF.PI + 0.3f, 2 * MathF.PI - 0.3f, 3.52f, Ink);
                    break;
                }
            case "bloop":
                {
                    p.Circle(80, 80, 70.4f, accent.WithAlpha(0.25f));
                    p.Ring(80, 80, 70.4f, 4.8f, accent.WithAlpha(0.9f));
                    p.Arc(80, 80, 54.4f, 0.55f * MathF.PI, 0.85f * MathF.PI, 6.4f, _white);
                    // The tail wags.
                    float e = second ? -0.1f : 0.1f;
                    // Both tail corners move by 160 × e, so the tail swings without changing its
                    // height of 44.8. With e = 0.1 they are at y = 118.4 and 73.6, with e = -0.1
                    // at 86.4 and 41.6. The body covers the point at x = 60.8.
                    Outlined(p, [new(60.8f, 80), new(25.6f, 80 + 160 * (e + 0.14f)), new(25.6f, 80 - 160 * (0.14f - e))], main);
                    Blob(84.8f, 80, 30.4f, 22.4f, main);
                    p.Polygon([new(76.8f, 99.2f), new(96, 99.2f), new(83.2f, 115.2f)], main);
                    Eye(97.6f, 84.8f, 4.8f);
                    p.Circle(108.8f, 73.6f, 3.2f, Ink);
                    p.Circle(128, second ? 121.6f : 112, 4.8f, _white);
                    break;
                }
            case "jello":
                {
                    // Half a turn flips the sign of the sine, so the second frame mirrors the bend
                    // of each arm about its own upright line.
                    float phase = second ? MathF.PI : 0;
                    // One buffer serves the four arms. It is reserved outside the loop because
                    // stack memory is given back only when the method returns.
                    Span<Vector2> arm = stackalloc Vector2[9];
                    for (int i = 0; i < 4; i++)
                    {
                        float x = 56 + 16 * i;
                        for (int j = 0; j <= 8; j++)
                        {
                            float t = j / 8f;
                            // Adding i puts neighbouring arms out of step, and 5t bends each one
                            // along its length, from y = 73.6 at the top to 19.2 at the tip.
                            arm[j] = new Vector2(x + 6.4f * MathF.Sin(phase + i + 5 * t), 73.6f - 54.4f * t);
                        }
                        p.Polyline(arm, 9.6f, Ink);
                        p.Polyline(arm, 4.8f, main);
                    }
                    // The dome squashes on the second frame.
                    float s = second ? 0.92f : 1;
                    Span<Vector2> dome = stackalloc Vector2[21];
                    for (int k = 0; k <= 20; k++)
                    {
                        float th = k * MathF.PI / 20;
                        // Dividing the width by s and multiplying the height by it keeps the area
                        // the same: at 0.92 the half width grows from 44.8 to 48.7 and the height
                        // falls from 48 to 44.16. The base stays at 73.6, where the arms begin.
                        dome[k] = new Vector2(80 + 44.8f * MathF.Cos(th) / s, 73.6f + 48 * MathF.Sin(th) * s);
                    }
                    Outlined(p, dome, main);
                    p.Arc(76.8f, 83.2f, 32, 0.55f * MathF.PI, 0.85f * MathF.PI, 6.4f, accent.WithAlpha(0.9f));
                    Eye(86.4f, 89.6f, 4.8f);
                    Eye(104, 89.6f, 4.8f);
                    p.Ellipse(108.8f, 80, 6.4f, 4, new Colour(1, 0.4f, 0.55f, 0.7f));
                    break;
                }
            default:
                {
                    // Two see-through discs overlap, so the glow is stronger near the tail than at
                    // its edge.
                    p.Circle(48, 67.2f, 38.4f, accent.WithAlpha(0.22f));
                    p.Circle(48, 67.2f, 27.2f, accent.WithAlpha(0.35f));
                    float w = second ? 0.15f : 0.5f;
                    foreach (float e in (ReadOnlySpan<float>)[0, 0.12f])
                    {
                        // The wings' centres turn about (73.6, 89.6), while the ellipses
                        // themselves stay level. The first frame has them at 0.5 and 0.62 π, above
                        // the back; the second at 0.15 and 0.27 π, lower and further forward.
                        float th = (w + e) * MathF.PI;
                        float x = 73.6f + 28.8f * MathF.Cos(th), y = 89.6f + 28.8f * MathF.Sin(th);
                        p.Ellipse(x, y, 25.76f, 16.16f, Ink.WithAlpha(0.6f));
                        p.Ellipse(x, y, 22.4f, 12.8f, White(0.75f));
                    }
                    // The three body parts go from tail to head, each overlapping the one before,
                    // and cover the inner parts of the wings.
                    Blob(51.2f, 67.2f, 20.8f, 17.6f, accent);
                    Blob(80, 76.8f, 19.2f, 17.6f, main);
                    Blob(105.6f, 86.4f, 19.2f, 19.2f, main);
                    p.Quad(new(108.8f, 102.4f), new(112, 128), new(128, 128), 4, Ink);
                    p.Circle(128, 128, 4.8f, accent);
                    Eye(112, 89.6f, 4.8f);
                    break;
                }
        }
    }
}
