/*
 * Turns two sRGB pixels into one number for how different they look with a given deficiency.
 * Difference sends each pixel through Seen, which linearises it and applies the deficiency's
 * matrix, then through Lab, and compares the results with Ciede2000. The matrices and Lab both
 * need linear light, so linearising has to come first. Everything is static and keeps no state.
 */
namespace Lumorin.Tests.Ui;

/// <summary>
/// Colour-vision deficiencies simulated on sRGB pixels (Machado, Oliveira and Fernandes 2009, full
/// severity, applied in linear light) and the CIEDE2000 difference between two pixels as seen.
/// </summary>
public static class ColourVision
{
    public enum Deficiency
    {
        None,
        Protanopia,
        Deuteranopia,
        Tritanopia,
    }

    /// <summary>
    /// Rows give the seen red, green and blue. Each row sums to 1 within rounding, so greys stay
    /// grey; the other two matrices keep the same rule.
    /// </summary>
    private static readonly double[][] Protanopia =
        [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];

    private static readonly double[][] Deuteranopia =
        [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];

    private static readonly double[][] Tritanopia =
        [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>Linear RGB (0..1) of an sRGB pixel as seen with the deficiency.</summary>
    public static double[] Seen((byte R, byte G, byte B) px, Deficiency d)
    {
        double[] lin = [Linear(px.R), Linear(px.G), Linear(px.B)];
        double[][]? m = d switch
        {
            Deficiency.Protanopia => Protanopia,
            Deficiency.Deuteranopia => Deuteranopia,
            Deficiency.Tritanopia => Tritanopia,
            _ => null,
        };
        if (m == null)
            return lin;
        var o = new double[3];
        // Saturated colours can leave the range: pure blue gives a red of -0.204868 here with
        // protanopia, which becomes 0.
        for (int i = 0; i < 3; i++)
            o[i] = Math.Clamp(m[i][0] * lin[0] + m[i][1] * lin[1] + m[i][2] * lin[2], 0, 1);
        return o;
    }

    /// <summary>CIEDE2000 between two pixels as seen with the deficiency.</summary>
    public static double Difference((byte, byte, byte) a, (byte, byte, byte) b, Deficiency d) =>
        Ciede2000(Lab(Seen(a, d)), Lab(Seen(b, d)));

    private static double Linear(byte c)
    {
        double v = c / 255.0;
        // Bytes 0 to 10 take the straight part, since 10 / 255 is about 0.039.
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>CIE L*a*b* (D65) of linear sRGB.</summary>
    public static (double L, double A, double B) Lab(double[] l)
    {
        double x = 0.4124 * l[0] + 0.3576 * l[1] + 0.1805 * l[2];
        double y = 0.2126 * l[0] + 0.7152 * l[1] + 0.0722 * l[2];
        double z = 0.0193 * l[0] + 0.1192 * l[1] + 0.9505 * l[2];
        // Both branches meet at the threshold: the cube root of 216/24389 is 6/29, and (8 + 16) /
        // 116 is the same, so dark colours make no jump.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal 2005), with kL = kC = kH = 1.</summary>
    public static double Ciede2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        // Near grey g is close to 0.5 and stretches a by half; at high chroma it falls towards 0.
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = (Math.Atan2(p.B, a1) * 180 / Math.PI + 360) % 360, h2 = (Math.Atan2(q.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p, dh = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the circle: hues 350 and 10 give -340, which becomes 20.
            dh = h2 - h1;
            if (dh > 180)
                dh -= 360;
            else if (dh < -180)
                dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        // A grey has no hue, so the sum stands for the other colour's. Otherwise the mean lies on
        // the shorter arc: 350 and 10 give 0, 300 and 10 give 335.
        double hMean = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6))
            - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        // Peaks at hue 275, so the rotation term below matters mainly for blues.
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
