using SkiaSharp;

namespace Lumorin.Server.Photos;

/// <summary>
/// Turns an uploaded picture into the stored square JPEG. The declared size is read from the
/// file's own headers before anything is decoded, so a small file that claims a huge picture costs
/// nothing; the result is re-encoded from pixels, so no metadata of the upload survives.
/// </summary>
public static class PhotoCheck
{
    public const int Side = 256;
    public const int MinSide = 128;
    public const int MaxSide = 8192;
    public const long MaxPixels = 40_000_000;

    /// <summary>
    /// Progressive, lossless, hierarchical and arithmetic-coded JPEGs keep the whole picture's
    /// coefficients while they decode (and scaled decoding saves nothing), so they get a far
    /// smaller cap than the baseline form a camera writes.
    /// </summary>
    public const long MaxCostlyPixels = 4_000_000;

    private static readonly (string, string) NotJpeg = ("photo_not_jpeg", "Photos must be JPEG pictures");
    private static readonly (string, string) Damaged = ("photo_damaged", "That picture is damaged");

    /// <summary>The photo as a square JPEG; on a refusal, empty with the refusal's code and text.</summary>
    public static byte[] SquareJpeg(ReadOnlySpan<byte> data, out (string Code, string Text)? error)
    {
        error = null;
        if (data.Length >= 8 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a }))
        {
            error = NotJpeg;
            return [];
        }
        if (!TryJpegFrame(data, out int w, out int h, out bool costly))
        {
            error = data.Length >= 2 && data[0] == 0xff && data[1] == 0xd8 ? Damaged : NotJpeg;
            return [];
        }
        if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
        {
            error = ("photo_too_large", "That picture is too large (at most " + MaxSide + " px a side)");
            return [];
        }
        if (costly && (long)w * h > MaxCostlyPixels)
        {
            error = ("photo_too_costly", "That picture is too large (at most " + MaxCostlyPixels / 1_000_000 + " megapixels for a progressive picture)");
            return [];
        }
        if (Math.Min(w, h) < MinSide)
        {
            error = ("photo_too_small", "That picture is too small (at least " + MinSide + " px)");
            return [];
        }
        return Reencode(data.ToArray(), w, h, out error);
    }

    private static byte[] Reencode(byte[] data, int headerWidth, int headerHeight, out (string Code, string Text)? error)
    {
        error = null;
        using var stream = new SKMemoryStream(data);
        using SKCodec? codec = SKCodec.Create(stream);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
        {
            error = NotJpeg;
            return [];
        }
        // The decoder must see the picture the checks above saw, or the caps meant nothing.
        SKImageInfo full = codec.Info;
        if (full.Width != headerWidth || full.Height != headerHeight)
        {
            error = Damaged;
            return [];
        }
        // JPEG decodes at 1/2, 1/4 or 1/8 for free: take the smallest that still covers the output.
        int shortSide = Math.Min(full.Width, full.Height);
        int outSide = Math.Min(shortSide, Side);
        float scale = 1f;
        while (scale > 0.125f && shortSide * scale / 2 >= outSide)
            scale /= 2;
        SKSizeI size = codec.GetScaledDimensions(scale);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            error = Damaged;
            return [];
        }
        int s = Math.Min(size.Width, size.Height);
        var crop = SKRectI.Create((size.Width - s) / 2, (size.Height - s) / 2, s, s);
        using var square = new SKBitmap(new SKImageInfo(outSide, outSide, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(square))
        {
            canvas.Clear(SKColors.Black);
            using SKImage source = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(source, crop, SKRect.Create(outSide, outSide), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
        }
        using SKImage image = SKImage.FromBitmap(square);
        using SKData jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        return jpeg.ToArray();
    }

    /// <summary>Walks the JPEG markers up to the frame header; false when there is none or the file ends first.</summary>
    public static bool TryJpegSize(ReadOnlySpan<byte> d, out int width, out int height) => TryJpegFrame(d, out width, out height, out _);

    /// <summary>The frame's size and whether it is a costly form: anything but baseline or extended sequential Huffman.</summary>
    public static bool TryJpegFrame(ReadOnlySpan<byte> d, out int width, out int height, out bool costly)
    {
        width = height = 0;
        costly = false;
        if (d.Length < 4 || d[0] != 0xff || d[1] != 0xd8)
            return false;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xff)
                return false;
            byte marker = d[i + 1];
            if (marker == 0xff)
            {
                i++;
                continue;
            }
            if (marker is 0xd8 or 0x01 || marker is >= 0xd0 and <= 0xd7)
            {
                i += 2;
                continue;
            }
            if (marker is 0xd9 or 0xda)
                return false;
            int len = (d[i + 2] << 8) | d[i + 3];
            if (len < 2 || i + 2 + len > d.Length)
                return false;
            bool frame = marker is >= 0xc0 and <= 0xcf && marker is not (0xc4 or 0xc8 or 0xcc);
            if (frame)
            {
                if (len < 7)
                    return false;
                height = (d[i + 5] << 8) | d[i + 6];
                width = (d[i + 7] << 8) | d[i + 8];
                costly = marker is not (0xc0 or 0xc1);
                return width > 0 && height > 0;
            }
            i += 2 + len;
        }
        return false;
    }
}
