namespace Lumorin.Engine.Ui;

/// <summary>
/// One texture of rasterised glyphs, white with the coverage in alpha, row 0 at the top. Glyphs
/// are packed in shelves; the version tells the renderer when to upload again.
/// </summary>
internal sealed class FontAtlasPage
{
    public const int Size = 1024;
    internal const int Pad = 2;

    public readonly byte[] Pixels = new byte[Size * Size * 4];
    public int Version;
    private int _x = Pad, _y = Pad, _shelf;

    /// <summary>Finds room for a w × h glyph; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Pad > Size || h + 2 * Pad > Size)
            return false;
        if (_x + w + Pad > Size)
        {
            _x = Pad;
            _y += _shelf + Pad;
            _shelf = 0;
        }
        if (_y + h + Pad > Size)
            return false;
        x = _x;
        y = _y;
        _x += w + Pad;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    /// <summary>Copies an 8-bit coverage bitmap (rows from the top) in at x, y.</summary>
    public unsafe void Blit(byte* coverage, int w, int h, int x, int y)
    {
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * Size + x) * 4;
            for (int col = 0; col < w; col++, o += 4)
            {
                Pixels[o] = Pixels[o + 1] = Pixels[o + 2] = 255;
                Pixels[o + 3] = coverage[row * w + col];
            }
        }
        Version++;
    }
}
