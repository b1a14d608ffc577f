using SkiaSharp;

namespace Lumorin.Server.Tests.Infra;

/// <summary>Pictures made on the spot, real and malformed.</summary>
public static class TestPhotos
{
    public static byte[] Jpeg(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.SkyBlue);
            using var paint = new SKPaint { Color = SKColors.OrangeRed };
            canvas.DrawCircle(w / 2f, h / 2f, Math.Min(w, h) / 3f, paint);
        }
        using SKImage img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    /// <summary>The JPEG with an Exif segment carrying <paramref name="secret"/> right after its start marker.</summary>
    public static byte[] WithExif(byte[] jpeg, string secret)
    {
        byte[] payload = [.. "Exif\0\0"u8.ToArray(), .. System.Text.Encoding.ASCII.GetBytes(secret)];
        int len = payload.Length + 2;
        return [0xff, 0xd8, 0xff, 0xe1, (byte)(len >> 8), (byte)len, .. payload, .. jpeg.AsSpan(2).ToArray()];
    }

    /// <summary>A PNG header declaring a picture far larger than any photo.</summary>
    public static byte[] PngBomb()
    {
        byte[] head = [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        byte[] ihdr = [0, 1, 0x86, 0xa0, 0, 1, 0x86, 0xa0, 8, 2, 0, 0, 0, 0, 0, 0, 0];
        return [.. head, .. ihdr];
    }

    /// <summary>The same picture as <see cref="Jpeg"/>, rewritten as a progressive JPEG by jpegtran (scripts/setup installs it).</summary>
    public static byte[] ProgressiveJpeg(int w, int h)
    {
        var info = new System.Diagnostics.ProcessStartInfo("jpegtran")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-progressive");
        using System.Diagnostics.Process p = System.Diagnostics.Process.Start(info)
            ?? throw new InvalidOperationException("jpegtran did not start: run scripts/setup");
        Task<byte[]> output = Task.Run(() =>
        {
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            return ms.ToArray();
        });
        _ = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(Jpeg(w, h));
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(30_000), "jpegtran in time");
        Assert.Equal(0, p.ExitCode);
        return output.Result;
    }

    /// <summary>A progressive JPEG's frame header claiming 8192 × 4882, under the baseline cap, with nothing behind it.</summary>
    public static byte[] ProgressiveBomb() =>
        [0xff, 0xd8, 0xff, 0xc2, 0, 11, 8, 0x13, 0x12, 0x20, 0x00, 1, 1, 0x11, 0, 0xff, 0xd9];

    /// <summary>A JPEG whose frame header claims 60,000 × 60,000 pixels, with nothing behind it.</summary>
    public static byte[] JpegBomb() =>
        [0xff, 0xd8, 0xff, 0xc0, 0, 11, 8, 0xea, 0x60, 0xea, 0x60, 1, 1, 0x11, 0, 0xff, 0xd9];
}
