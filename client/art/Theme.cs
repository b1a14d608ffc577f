using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

/// <summary>
/// A stage's palette: five colours a stage file may override and three the whole game shares.
/// </summary>
public sealed class Theme
{
    /// <summary>
    /// What a colour string that does not parse becomes: loud on purpose. Declared first, as the
    /// static colours below are parsed in order.
    /// </summary>
    public static readonly Colour Magenta = new(1, 0, 1, 1);

    public static readonly Colour Ink = Hex("#1d1026");
    public static readonly Colour Cream = Hex("#fff6e6");
    public static readonly Colour Mint = Hex("#4fdcb0");

    public Colour Accent = Hex("#ff7a59");
    public Colour Deep = Hex("#3b1b4a");
    public Colour Highlight = Hex("#ffd166");
    public Colour Ground = Hex("#5c2a6e");
    public Colour Light = Hex("#ffb4a2");

    /// <summary>
    /// The defaults overridden in order by Accent, Deep, Highlight, Ground, Light; a short or
    /// missing list keeps the remaining defaults and entries past the fifth are ignored.
    /// </summary>
    public static Theme From(string?[]? pal)
    {
        var t = new Theme();
        if (pal == null)
            return t;
        if (pal.Length > 0)
            t.Accent = Hex(pal[0]);
        if (pal.Length > 1)
            t.Deep = Hex(pal[1]);
        if (pal.Length > 2)
            t.Highlight = Hex(pal[2]);
        if (pal.Length > 3)
            t.Ground = Hex(pal[3]);
        if (pal.Length > 4)
            t.Light = Hex(pal[4]);
        return t;
    }

    /// <summary>
    /// "#rgb", "#rgba", "#rrggbb" or "#rrggbbaa"; anything else (names included) is magenta,
    /// never an error, so a typo in a stage file shows instead of stopping the stage.
    /// </summary>
    public static Colour Hex(string? s)
    {
        if (s == null || s.Length < 2 || s[0] != '#')
            return Magenta;
        var digits = s.AsSpan(1);
        bool shortForm = digits.Length is 3 or 4;
        if (!shortForm && digits.Length is not (6 or 8))
            return Magenta;
        int per = shortForm ? 1 : 2;
        int channels = digits.Length / per;
        Span<float> v = [0, 0, 0, 1];
        for (int i = 0; i < channels; i++)
        {
            int hi = Nibble(digits[i * per]);
            int lo = shortForm ? hi : Nibble(digits[i * per + 1]);
            if (hi < 0 || lo < 0)
                return Magenta;
            v[i] = (hi * 16 + lo) / 255f;
        }
        return new Colour(v[0], v[1], v[2], v[3]);
    }

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
