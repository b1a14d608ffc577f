using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;

namespace Lumorin.Dev;

/// <summary>
/// "--icon DIR": the game's icon, painted like every other picture in the game, at the sizes a
/// desktop's menus and stores ask for (lumorin-48.png ... lumorin-512.png). Bix leaps over a beat
/// ring above the stage floor. Every size is painted at its own scale rather than shrunk from the
/// largest, so the small ones keep crisp edges. Needs no window.
/// </summary>
public static class IconPainter
{
    public static readonly int[] Sizes = [48, 128, 256, 512];

    public static string FileName(int size) => "lumorin-" + size + ".png";

    public static int Run(string[] args)
    {
        string dir = DevHost.Arg(args, "--icon") ?? ".";
        if (!DevHost.Folder(dir))
            return 1;
        foreach (int size in Sizes)
        {
            string path = Path.Combine(dir, FileName(size));
            try
            {
                File.WriteAllBytes(path, ToImage(Paint(size)).EncodePng());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not save " + path + ": " + e.Message);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, drawn on a 512-unit grid.</summary>
    public static Painter Paint(int size)
    {
        var p = new Painter(size, size);
        float k = size / 512f;
        var theme = new Theme();
        Colour ink = CharacterArt.Ink;

        // The tile: a rounded square in the stage's night, its floor a band of ground.
        p.RoundRect(20 * k, 20 * k, 472 * k, 472 * k, 104 * k, theme.Deep);
        Sdf Band(float y0, float y1) => (x, y) =>
            MathF.Max(Painter.RoundRectSdf(x, y, 20 * k, 20 * k, 472 * k, 472 * k, 104 * k), MathF.Max(y0 - y, y - y1));
        p.Fill(20 * k, 20 * k, 492 * k, 152 * k, theme.Ground, Band(0, 146 * k));
        p.Fill(20 * k, 140 * k, 492 * k, 162 * k, theme.Highlight, Band(146 * k, 158 * k));

        // The beat ring the jump was judged on, and the trail of the leap.
        p.Ring(256 * k, 282 * k, 150 * k, 16 * k, theme.Highlight.WithAlpha(0.85f));
        foreach ((float x, float y, float dot) in (ReadOnlySpan<(float, float, float)>)[(110, 190, 13), (150, 222, 17), (192, 250, 21)])
            p.Circle(x * k, y * k, dot * k, Theme.Cream.WithAlpha(0.7f));

        // Bix mid-leap: sprout, leaf, round body, eyes and a smile.
        float cx = 278 * k, cy = 292 * k, r = 92 * k;
        p.Quad(new Vector2(cx - 4 * k, cy + r - 6 * k), new Vector2(cx - 14 * k, cy + r + 50 * k), new Vector2(cx + 24 * k, cy + r + 44 * k), 20 * k, ink);
        p.Quad(new Vector2(cx - 4 * k, cy + r - 6 * k), new Vector2(cx - 14 * k, cy + r + 50 * k), new Vector2(cx + 24 * k, cy + r + 44 * k), 10 * k, theme.Accent);
        p.Ellipse(cx - 26 * k, cy + r + 26 * k, 17 * k, 10 * k, ink);
        p.Ellipse(cx - 26 * k, cy + r + 26 * k, 12 * k, 6 * k, Theme.Mint);
        p.Circle(cx, cy, r + 6 * k, ink);
        p.Circle(cx, cy, r - 6 * k, Theme.Cream);
        p.Ellipse(cx - 4 * k, cy - 26 * k, 16 * k, 10 * k, CharacterArt.Cheek);
        p.Ellipse(cx + 62 * k, cy - 26 * k, 13 * k, 9 * k, CharacterArt.Cheek);
        foreach (float ex in (ReadOnlySpan<float>)[cx + 16 * k, cx + 50 * k])
        {
            p.Ellipse(ex, cy + 10 * k, 10 * k, 15 * k, ink);
            p.Circle(ex + 3 * k, cy + 16 * k, 4 * k, Colour.White);
        }
        p.Arc(cx + 33 * k, cy - 14 * k, 11 * k, MathF.PI + 0.25f, 2 * MathF.PI - 0.25f, 6 * k, ink);
        return p;
    }

    /// <summary>The painter's rows, bottom first, as an image file's rows, top first.</summary>
    public static RgbaImage ToImage(Painter p)
    {
        var bottomUp = new byte[p.W * p.H * 4];
        Painter.Quantise(p.Pixels, bottomUp);
        var topDown = new byte[bottomUp.Length];
        int row = p.W * 4;
        for (int y = 0; y < p.H; y++)
            Array.Copy(bottomUp, y * row, topDown, (p.H - 1 - y) * row, row);
        return new RgbaImage(p.W, p.H, topDown);
    }
}
