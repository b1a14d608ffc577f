using Raylib_cs;
using StbImageWriteSharp;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Reads back what has been drawn this frame. Call between <c>GameLoop.Draw</c> and
/// <c>GameLoop.Present</c>, or from a frame-end hook: after the swap the back buffer is undefined.
/// </summary>
public static class Screen
{
    /// <summary>RGBA bytes of the window, top row first.</summary>
    public static unsafe byte[] ReadRgba(out int width, out int height)
    {
        if (!Window.IsOpen)
            throw new InvalidOperationException("no window to read");
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>RGB bytes of the window, top row first (what a video encoder takes).</summary>
    public static byte[] ReadRgb(out int width, out int height)
    {
        var rgba = ReadRgba(out width, out height);
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return rgb;
    }

    /// <summary>Writes the window as a PNG file, replacing any file there.</summary>
    public static void SavePng(string path)
    {
        var rgba = ReadRgba(out var w, out var h);
        // The window is opaque; a stray alpha below 255 must not make the file see-through.
        for (var i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, fs);
    }
}
