namespace Lumorin.Engine.Graphics;

/// <summary>
/// The parts of a mostly transparent texture that can show: rectangles of texels, made of
/// blocks that hold (or touch, within the one texel bilinear sampling reaches) a pixel with any
/// alpha. Outside them every sample is fully transparent and blends to nothing, so drawing only
/// them gives the same pixels with a fraction of the fill: a ring or a halo scaled over half the
/// screen is mostly empty square.
/// </summary>
internal static class SpriteCover
{
    public const int Block = 8;

    // Textures smaller than this are cheap to fill whole; covers that save less than this share
    // of the square are not worth the extra quads.
    private const int MinSize = 32;
    private const float MinSaving = 0.25f;

    /// <summary>The cover of an RGBA8 texture (row 0 at the bottom) in texels, or null when the whole square is as good.</summary>
    public static RectI[]? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < MinSize || height < MinSize)
            return null;
        int bw = (width + Block - 1) / Block, bh = (height + Block - 1) / Block;
        var used = new bool[bw * bh];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                if (row[x * 4 + 3] == 0)
                    continue;
                // Every block whose samples can reach this texel.
                int bx0 = Math.Max(x - 1, 0) / Block, bx1 = Math.Min(x + 1, width - 1) / Block;
                int by0 = Math.Max(y - 1, 0) / Block, by1 = Math.Min(y + 1, height - 1) / Block;
                for (int by = by0; by <= by1; by++)
                    for (int bx = bx0; bx <= bx1; bx++)
                        used[by * bw + bx] = true;
            }
        }

        // Runs of used blocks along each block row, stacked upward while a run repeats exactly.
        var rects = new List<RectI>();
        var open = new List<RectI>();
        var next = new List<RectI>();
        long area = 0;
        for (int by = 0; by <= bh; by++)
        {
            next.Clear();
            int bx = 0;
            while (by < bh && bx < bw)
            {
                if (!used[by * bw + bx])
                {
                    bx++;
                    continue;
                }
                int start = bx;
                while (bx < bw && used[by * bw + bx])
                    bx++;
                int x0 = start * Block, x1 = Math.Min(bx * Block, width);
                int y0 = by * Block, y1 = Math.Min((by + 1) * Block, height);
                int k = open.FindIndex(r => r.X == x0 && r.Width == x1 - x0);
                if (k >= 0)
                {
                    var r = open[k];
                    open.RemoveAt(k);
                    next.Add(new RectI(x0, r.Y, x1 - x0, y1 - r.Y));
                }
                else
                    next.Add(new RectI(x0, y0, x1 - x0, y1 - y0));
            }
            rects.AddRange(open);
            (open, next) = (next, open);
        }
        foreach (var r in rects)
            area += (long)r.Width * r.Height;
        if (rects.Count == 0 || area > (1 - MinSaving) * width * height)
            return null;
        return rects.ToArray();
    }
}
