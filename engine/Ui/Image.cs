/*
 * Draws a rectangle in one of three ways: plain colour without a usable sprite, nine cells for a
 * sliced sprite with a border, or one textured rectangle. Graphic.Draw calls Emit for the image
 * and again for each shadow or outline copy, so every copy has the same shape.
 */
using System.Numerics;
using Lumorin.Engine.Graphics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// A rectangle of colour, or a sprite drawn simple (stretched, or fitted with its aspect kept
/// around the pivot) or nine-sliced with the sprite's border.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageKind Kind = ImageKind.Simple;
    public bool PreserveAspect;

    /// <summary>Scales the sliced border: larger values give thinner borders.</summary>
    public float PixelsPerUnitMultiplier = 1;

    internal override void Emit(UiDrawContext ctx, Vector2 offset, Vector4 color, bool effect)
    {
        RectTransform rt = Rect;
        Vector2 min = rt.Min, size = rt.Size;
        if (size.X <= 0 || size.Y <= 0)
            return;
        Sprite? sp = Sprite;
        // A destroyed sprite is treated like a missing one, before its texture is touched.
        if (sp == null || sp.IsDestroyed)
        {
            ctx.Rect(rt, min, min + size, null, Vector2.Zero, Vector2.One, color, offset);
            return;
        }
        Texture tex = sp.Texture;
        float tw = tex.Width, th = tex.Height;
        RectI r = sp.Rect;
        if (Kind == ImageKind.Sliced && sp.Border != Vector4.Zero)
        {
            Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
            Span<float> us = stackalloc float[4], vs = stackalloc float[4];
            // Positions use the border in canvas units: a 20-pixel border at 100 pixels per unit
            // and multiplier 2 is 10 units wide.
            NineSlice.Edges(min, size, NineSlice.BorderUnits(sp.Border, sp.PixelsPerUnit, PixelsPerUnitMultiplier), xs, ys);
            Vector4 b = sp.Border;
            // Texture coordinates use the border in sprite pixels, unscaled, so a thinner or
            // shrunk border still shows its whole part of the sprite. Border holds left, bottom,
            // right, top in X, Y, Z, W.
            us[0] = r.X / tw;
            us[1] = (r.X + b.X) / tw;
            us[2] = (r.X + r.Width - b.Z) / tw;
            us[3] = (r.X + r.Width) / tw;
            vs[0] = r.Y / th;
            vs[1] = (r.Y + b.Y) / th;
            vs[2] = (r.Y + r.Height - b.W) / th;
            vs[3] = (r.Y + r.Height) / th;
            // Cells without area are skipped, such as the middle column when the left and right
            // borders meet.
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    if (xs[i + 1] > xs[i] && ys[j + 1] > ys[j])
                        ctx.Rect(rt, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), tex,
                            new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color, offset);
            return;
        }
        if (PreserveAspect)
            (min, size) = FitAspect(min, size, rt.Pivot, r.Width / (float)r.Height);
        ctx.Rect(rt, min, min + size, tex, new Vector2(r.X / tw, r.Y / th),
            new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th), color, offset);
    }

    /// <summary>The largest rectangle of that aspect inside the given one, placed by the pivot.</summary>
    public static (Vector2 Min, Vector2 Size) FitAspect(Vector2 min, Vector2 size, Vector2 pivot, float aspect)
    {
        // Guards the divisions below; the rectangle is then returned unchanged.
        if (aspect <= 0 || size.Y <= 0)
            return (min, size);
        // For 200 × 100 and aspect 1, the ratio 2 exceeds 1, so height limits the fit to 100 ×
        // 100; a pivot x of 0.5 shifts min by half the spare 100, which is 50.
        Vector2 fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        return (min + (size - fit) * pivot, fit);
    }
}
