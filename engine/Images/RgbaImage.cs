/*
 * Holds a decoded picture as one byte array, four bytes a pixel with no padding between rows, so
 * the pixel at x, y starts at (y * Width + x) * 4. Pictures come in through the decoder, the
 * screen or a raw buffer, and all of them pass the constructor's size check, which the index sums
 * elsewhere rely on. Cropping and scaling fill a fresh buffer and return a new image, leaving the
 * source as it was, so calls can be chained before encoding or making a texture.
 */
using Lumorin.Engine.Graphics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Lumorin.Engine.Images;

/// <summary>
/// An RGBA8 picture in memory, top row first as image files store it (textures want the bottom
/// row first: <see cref="ToTexture"/> flips).
/// </summary>
public sealed class RgbaImage
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Pixels;

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException("image size must be positive");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the image size");
        Width = width;
        Height = height;
        // The array is kept, not copied: a caller that writes to it afterwards changes this image
        // too.
        Pixels = pixels;
    }

    /// <summary>Decodes PNG or JPEG bytes; anything else throws <see cref="FormatException"/>.</summary>
    public static RgbaImage Decode(byte[] data)
    {
        // Checked outside the try, so null gives ArgumentNullException and not the FormatException
        // that bad bytes give.
        ArgumentNullException.ThrowIfNull(data);
        ImageResult img;
        try
        {
            // Asking for four channels makes the decoder expand grey or RGB files, so the data
            // fits the constructor's length check.
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("image could not be decoded", e);
        }
        if (img == null || img.Width <= 0 || img.Height <= 0)
            throw new FormatException("image could not be decoded");
        return new RgbaImage(img.Width, img.Height, img.Data);
    }

    /// <summary>The largest centred square.</summary>
    public RgbaImage CropSquare()
    {
        var side = Math.Min(Width, Height);
        // An odd remainder leaves the extra pixel on the right or bottom: 5 by 2 gives side 2 and
        // x = 3 / 2 = 1, so one column goes on the left and two on the right.
        return Crop((Width - side) / 2, (Height - side) / 2, side, side);
    }

    public RgbaImage Crop(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentException("crop lies outside the image");
        var dst = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            Array.Copy(Pixels, ((y + row) * Width + x) * 4, dst, row * width * 4, width * 4);
        return new RgbaImage(width, height, dst);
    }

    /// <summary>Bilinear resample with pixel centres aligned, edges clamped.</summary>
    public RgbaImage Scale(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException("image size must be positive");
        var dst = new byte[width * height * 4];
        var sx = Width / (float)width;
        var sy = Height / (float)height;
        for (var y = 0; y < height; y++)
        {
            // Halving a height of 4 gives sy = 2, so row 0 reads at 0.5 * 2 - 0.5 = 0.5, midway
            // between source rows 0 and 1. When enlarging, the first row would fall below 0, which
            // the clamp prevents.
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, Height - 1);
            var y0 = (int)fy;
            // On the last row y1 equals y0, which keeps the read inside the buffer.
            var y1 = Math.Min(y0 + 1, Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, Width - 1);
                var tx = fx - x0;
                int a = (y0 * Width + x0) * 4, b = (y0 * Width + x1) * 4, c = (y1 * Width + x0) * 4, d = (y1 * Width + x1) * 4;
                var o = (y * width + x) * 4;
                for (var ch = 0; ch < 4; ch++)
                {
                    var top = Pixels[a + ch] + (Pixels[b + ch] - Pixels[a + ch]) * tx;
                    var bottom = Pixels[c + ch] + (Pixels[d + ch] - Pixels[c + ch]) * tx;
                    // Adding 0.5 before the cast rounds to nearest, as the cast alone would cut
                    // 127.6 to 127.
                    dst[o + ch] = (byte)Math.Clamp((int)(top + (bottom - top) * ty + 0.5f), 0, 255);
                }
            }
        }
        return new RgbaImage(width, height, dst);
    }

    /// <summary>JPEG bytes (alpha dropped), quality 1..100.</summary>
    public byte[] EncodeJpeg(int quality = 85)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A texture of this picture, the right way up.</summary>
    public Texture ToTexture(string name)
    {
        var flipped = new byte[Pixels.Length];
        var stride = Width * 4;
        // With three rows, row 0 lands in row 2 and row 1 stays put.
        for (var row = 0; row < Height; row++)
            Array.Copy(Pixels, row * stride, flipped, (Height - 1 - row) * stride, stride);
        return Texture.FromRgba(name, Width, Height, flipped);
    }

    /// <summary>What has been drawn this frame (see <see cref="Screen"/>).</summary>
    public static RgbaImage FromScreen()
    {
        var px = Screen.ReadRgba(out var w, out var h);
        return new RgbaImage(w, h, px);
    }
}
