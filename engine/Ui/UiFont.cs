using System.Diagnostics;
using Raylib_cs;

namespace Lumorin.Engine.Ui;

/// <summary>
/// The UI's typeface: a sans-serif with a bold face, found through fontconfig, and for what it
/// lacks the CJK face the game ships (cut to the characters its texts use), then a system Hangul face. Glyphs are rasterised on demand (no window needed) into atlas pages at a ladder of
/// pixel sizes, so text is drawn from a size at or just above what the screen needs and stays crisp.
/// Layout uses one fixed measuring size, so a label lays out the same at every window size.
/// Without any font file the UI still draws, with Raylib's built-in font once a window exists.
/// </summary>
public sealed class UiFont
{
    /// <summary>Pixel size used for all measuring.</summary>
    internal const int MetricPixels = 64;

    private static readonly int[] _ladder = [12, 16, 20, 24, 28, 32, 38, 44, 52, 60, 64, 72, 84, 96, 112, 128, 150, 176, 208, 240, 280];

    private static UiFont? _default;

    private readonly byte[]?[] _faces = new byte[]?[6];

    // Each face's line box and ascent per em (its hhea ascent − descent and ascent over units per em):
    // the rasteriser sizes a face by its line box, so a fallback face is scaled and moved to the
    // main face's em and baseline, or a CJK line reads a size smaller and sits lower than Latin.
    private readonly (float Box, float Ascent)[] _metrics = new (float, float)[6];
    private readonly Dictionary<long, GlyphSlot> _glyphs = new();
    private readonly List<FontAtlasPage> _pages = new();

    // Raylib's own font once the renderer hands it over: its page and per-codepoint cells.
    private FontAtlasPage? _builtinPage;
    private Dictionary<int, GlyphSlot>? _builtin;

    internal const int Regular = 0, Bold = 1, HangulRegular = 2, HangulBold = 3, CjkRegular = 4, CjkBold = 5;

    /// <summary>The process-wide font, looked up on first use.</summary>
    public static UiFont Default => LazyInitializer.EnsureInitialized(ref _default, FromSystem);

    public UiFont(string? regular, string? bold, string? hangulRegular, string? hangulBold, string? cjkRegular = null, string? cjkBold = null)
    {
        _faces[Regular] = Read(regular);
        _faces[Bold] = Read(bold) ?? _faces[Regular];
        _faces[HangulRegular] = Read(hangulRegular);
        _faces[HangulBold] = Read(hangulBold) ?? _faces[HangulRegular];
        _faces[CjkRegular] = Read(cjkRegular);
        _faces[CjkBold] = Read(cjkBold) ?? _faces[CjkRegular];
        for (int i = 0; i < _faces.Length; i++)
            _metrics[i] = LineMetrics(_faces[i]);
        if (_faces[Regular] == null)
            Console.Error.WriteLine("Lumorin: no UI font file found; labels use the built-in font");
    }

    public bool HasFontFiles => _faces[Regular] != null;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeight => 1.0f;

    internal IReadOnlyList<FontAtlasPage> Pages => _pages;

    internal bool WantsBuiltin => _faces[Regular] == null && _builtin == null;

    private static byte[]? Read(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("Lumorin: cannot read font " + path + ": " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("Lumorin: cannot read font " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The folder next to the executable where a build that ships its own fonts keeps them.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Where the build puts the CJK face cut to the game's texts.</summary>
    public static string CjkFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    /// <summary>
    /// Asks fontconfig for a sans-serif with bold and a Korean face with bold; a face the system
    /// lacks comes from <see cref="ShippedFolder"/> when the build brought one.
    /// </summary>
    public static UiFont FromSystem()
    {
        string? regular = Match("DejaVu Sans:style=Book") ?? Shipped("DejaVuSans.ttf");
        string? bold = Match("DejaVu Sans:style=Bold") ?? Shipped("DejaVuSans-Bold.ttf");
        string? ko = KoreanMatch("NanumGothic:style=Regular") ?? Shipped("NanumGothic.ttf");
        string? koBold = KoreanMatch("NanumGothic:style=Bold") ?? Shipped("NanumGothicBold.ttf");
        string? cjk = InFolder(CjkFolder, "LumorinCJK-Regular.otf");
        string? cjkBold = InFolder(CjkFolder, "LumorinCJK-Bold.otf");
        return new UiFont(regular, bold, ko, koBold, cjk, cjkBold);
    }

    private static string? Shipped(string file) => InFolder(ShippedFolder, file);

    private static string? InFolder(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        return File.Exists(path) ? path : null;
    }

    private static string? KoreanMatch(string pattern)
    {
        string? file = Match(pattern + ":lang=ko");
        if (file == null)
            return null;
        string? list = Run("fc-list", ":lang=ko", "file");
        return list != null && list.Contains(file, StringComparison.Ordinal) ? file : null;
    }

    private static string? Match(string pattern)
    {
        string? file = Run("fc-match", "-f", "%{file}", pattern)?.Trim();
        return !string.IsNullOrEmpty(file) && File.Exists(file) ? file : null;
    }

    private static string? Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            using Process? p = Process.Start(psi);
            if (p == null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Horizontal advance of a codepoint as a multiple of the font size.</summary>
    public float Advance(int codepoint, bool bold)
    {
        if (_builtin == null && !HasFontFiles)
            return codepoint == ' ' ? 0.3f : 0.6f;
        GlyphSlot g = Glyph(codepoint, bold, MetricPixels);
        return g.PixelSize > 0 ? g.Advance / g.PixelSize : 0.5f;
    }

    /// <summary>The smallest rasterised size at or above what is needed, capped at the ladder's top.</summary>
    internal static int PixelSizeFor(float pixels)
    {
        foreach (int s in _ladder)
            if (s >= pixels)
                return s;
        return _ladder[^1];
    }

    internal static bool IsHangul(int cp) =>
        cp is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    /// <summary>
    /// The glyph of a codepoint rasterised at a pixel size: from the main face, else the shipped CJK
    /// face, else the Hangul face, else '?'. Hangul goes to the CJK face first, so a line of Korean
    /// takes all its syllables from one face.
    /// </summary>
    internal GlyphSlot Glyph(int cp, bool bold, int pixelSize)
    {
        if (_builtin != null)
            return _builtin.TryGetValue(cp, out GlyphSlot b) ? b : _builtin.GetValueOrDefault('?');
        int main = bold ? Bold : Regular, cjk = bold ? CjkBold : CjkRegular, hangul = bold ? HangulBold : HangulRegular;
        ReadOnlySpan<int> order = IsHangul(cp) ? [cjk, hangul, main] : [main, cjk, hangul];
        foreach (int face in order)
        {
            if (TryGlyph(face, cp, pixelSize, out GlyphSlot g))
                return g;
        }
        return cp != '?' ? Glyph('?', bold, pixelSize) : default;
    }

    private bool TryGlyph(int face, int cp, int px, out GlyphSlot slot)
    {
        long key = ((long)face << 48) | ((long)px << 32) | (uint)cp;
        // One font serves the whole process, and text is laid out off the main thread too (tests,
        // screens built while loading): the cache and its atlas pages take one caller at a time.
        lock (_glyphs)
        {
            if (!_glyphs.TryGetValue(key, out slot))
            {
                slot = Rasterise(face, cp, px);
                _glyphs[key] = slot;
            }
        }
        return slot.PixelSize != 0;
    }

    /// <summary>
    /// A font file's line box and ascent per em from its "head" and "hhea" tables (the ones the
    /// rasteriser sizes by); (0, 0) when the file is not one it can read, and the face is taken as it is.
    /// </summary>
    internal static (float Box, float Ascent) LineMetrics(byte[]? font)
    {
        if (font == null || font.Length < 12)
            return (0, 0);
        static int U16(byte[] b, int at) => at + 2 <= b.Length ? (b[at] << 8) | b[at + 1] : 0;
        static int S16(byte[] b, int at) => (short)U16(b, at);
        int tables = U16(font, 4), head = -1, hhea = -1;
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= font.Length; i++)
        {
            int record = 12 + 16 * i;
            uint tag = (uint)((font[record] << 24) | (font[record + 1] << 16) | (font[record + 2] << 8) | font[record + 3]);
            int offset = (int)Math.Min(int.MaxValue, (uint)((font[record + 8] << 24) | (font[record + 9] << 16) | (font[record + 10] << 8) | font[record + 11]));
            if (tag == 0x68656164)
                head = offset;
            else if (tag == 0x68686561)
                hhea = offset;
        }
        int units = head >= 0 ? U16(font, head + 18) : 0;
        if (units <= 0 || hhea < 0)
            return (0, 0);
        int ascent = S16(font, hhea + 4), descent = S16(font, hhea + 6);
        return ascent - descent <= 0 ? (0, 0) : ((float)(ascent - descent) / units, (float)ascent / units);
    }

    private unsafe GlyphSlot Rasterise(int face, int cp, int px)
    {
        byte[]? data = _faces[face];
        if (data == null)
            return default;
        // A fallback face is rasterised at the size that gives it the main face's em, then moved
        // onto the main face's baseline; its slot still reads as the asked size.
        (float box, float ascent) = _metrics[face];
        (float mainBox, float mainAscent) = _metrics[Regular];
        int raster = px;
        float drop = 0;
        if (face >= HangulRegular && box > 0 && mainBox > 0)
        {
            raster = Math.Max(1, (int)MathF.Round(px * box / mainBox));
            drop = raster * ascent / box - px * mainAscent / mainBox;
        }
        GlyphInfo* info;
        fixed (byte* p = data)
            info = Raylib.LoadFontData(p, data.Length, raster, &cp, 1, FontType.Default);
        if (info == null)
            return default;
        try
        {
            GlyphInfo gi = info[0];
            Raylib_cs.Image im = gi.Image;
            bool blank = im.Data == null || im.Width <= 0 || im.Height <= 0;
            // A face without the codepoint gives no advance; spaces and the like still advance.
            if (gi.AdvanceX <= 0 && !char.IsWhiteSpace((char)cp))
                return default;
            // Raylib measures no blank glyph but U+0020: the no-break spaces that French and
            // Russian group digits and set off "!" with would take no room at all.
            if (blank && gi.Value == cp && gi.AdvanceX <= 0 && cp != ' ')
                return SpaceLike(face, cp, px);
            if (blank || gi.Value != cp)
            {
                if (gi.Value != cp)
                    return default;
                return new GlyphSlot(null, 0, 0, 0, 0, gi.OffsetX, gi.OffsetY - drop, gi.AdvanceX, px);
            }
            FontAtlasPage page = PageFor(im.Width, im.Height, out int x, out int y);
            page.Blit((byte*)im.Data, im.Width, im.Height, x, y);
            return new GlyphSlot(page, x, y, im.Width, im.Height, gi.OffsetX, gi.OffsetY - drop, gi.AdvanceX, px);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>A blank glyph as wide as the face's space, or half of it for the thin and narrow spaces.</summary>
    private GlyphSlot SpaceLike(int face, int cp, int px)
    {
        float space = TryGlyph(face, ' ', px, out GlyphSlot s) && s.Advance > 0 ? s.Advance : px * 0.3f;
        float share = cp is 0x2009 or 0x200A or 0x202F ? 0.5f : 1f;
        return new GlyphSlot(null, 0, 0, 0, 0, 0, 0, space * share, px);
    }

    private FontAtlasPage PageFor(int w, int h, out int x, out int y)
    {
        if (_pages.Count > 0 && _pages[^1].TryPlace(w, h, out x, out y))
            return _pages[^1];
        var page = new FontAtlasPage();
        _pages.Add(page);
        page.TryPlace(w, h, out x, out y);
        return page;
    }

    /// <summary>
    /// Takes Raylib's built-in font (RGBA pixels of its atlas, rows from the top, and each glyph's
    /// cell) when no font file was found; called by the renderer once a window exists.
    /// </summary>
    internal unsafe void UseBuiltin(byte[] rgba, int width, int height, ReadOnlySpan<(int Codepoint, int X, int Y, int W, int H, int OffsetX, int OffsetY, int Advance)> cells, int baseSize)
    {
        var page = new FontAtlasPage();
        int w = Math.Min(width, FontAtlasPage.Size), h = Math.Min(height, FontAtlasPage.Size);
        for (int row = 0; row < h; row++)
            Array.Copy(rgba, row * width * 4, page.Pixels, row * FontAtlasPage.Size * 4, w * 4);
        page.Version++;
        _pages.Add(page);
        _builtinPage = page;
        _builtin = new Dictionary<int, GlyphSlot>();
        foreach (var c in cells)
        {
            int adv = c.Advance > 0 ? c.Advance : c.W;
            _builtin[c.Codepoint] = new GlyphSlot(page, c.X, c.Y, c.W, c.H, c.OffsetX, c.OffsetY, adv + 1, baseSize);
        }
    }

    internal bool IsBuiltin => _builtinPage != null;
}
