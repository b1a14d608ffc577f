using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Geometry of a nine-sliced frame: four x and four y edges splitting a rectangle so that the
/// corners keep their size and the edges and middle stretch. Borders wider than the rectangle are
/// shrunk in proportion so that the two corners just meet.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Fills xs and ys (four each) with the edges of the nine cells of a rectangle at min with size,
    /// for borders (left, bottom, right, top) in the same units.
    /// </summary>
    public static void Edges(Vector2 min, Vector2 size, Vector4 border, Span<float> xs, Span<float> ys)
    {
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        if (l + r > size.X && l + r > 0)
        {
            float k = size.X / (l + r);
            l *= k;
            r *= k;
        }
        if (b + t > size.Y && b + t > 0)
        {
            float k = size.Y / (b + t);
            b *= k;
            t *= k;
        }
        xs[0] = min.X;
        xs[1] = min.X + l;
        xs[2] = min.X + size.X - r;
        xs[3] = min.X + size.X;
        ys[0] = min.Y;
        ys[1] = min.Y + b;
        ys[2] = min.Y + size.Y - t;
        ys[3] = min.Y + size.Y;
    }

    /// <summary>
    /// The border in reference units: sprite pixels over (pixels per unit / 100 × multiplier), so
    /// that at a multiplier of 1 a 100-pixels-per-unit sprite's pixel is one unit.
    /// </summary>
    public static Vector4 BorderUnits(Vector4 borderPixels, float pixelsPerUnit, float multiplier)
    {
        float ppu = pixelsPerUnit / 100f * multiplier;
        return ppu > 0 ? borderPixels / ppu : Vector4.Zero;
    }
}
