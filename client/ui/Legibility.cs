using System.Numerics;

namespace Lumorin.Ui;

/// <summary>
/// How well one colour reads on another, measured as the web's accessibility guidelines do
/// (relative luminance, contrast from 1 : 1 to 21 : 1), and the text colour a face calls for.
/// </summary>
public static class Legibility
{
    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static double Luminance(Vector3 srgb)
    {
        static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(srgb.X) + 0.7152 * Linear(srgb.Y) + 0.0722 * Linear(srgb.Z);
    }

    public static double Ratio(double luminanceA, double luminanceB) =>
        (Math.Max(luminanceA, luminanceB) + 0.05) / (Math.Min(luminanceA, luminanceB) + 0.05);

    public static double Ratio(Vector4 a, Vector4 b) => Ratio(Luminance(Rgb(a)), Luminance(Rgb(b)));

    /// <summary>White or ink, whichever reads better on <paramref name="face"/>.</summary>
    public static Vector4 TextOn(Vector4 face) => Ratio(Vector4.One, face) >= Ratio(Ui.Ink, face) ? Vector4.One : Ui.Ink;

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
}
