/*
 * Does colour arithmetic in floats without clamping, so results may leave 0..1 until ToByte limits
 * them to 8 bits.
 */
using System.Numerics;

namespace Lumorin.Engine.Graphics;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public Colour WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Extrapolates when t lies outside 0..1: 1.5 overshoots b by half the difference.
    /// </summary>
    public static Colour Lerp(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Channel-wise product, as a tint multiplies a sprite's own colours.</summary>
    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static implicit operator Vector4(Colour c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Colour(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 128, while 0.001 gives 0,
    /// which Renderer.IsDrawable treats as invisible.
    /// </summary>
    internal static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}
