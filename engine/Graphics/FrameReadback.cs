using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Reads the frame being drawn straight into a caller's buffer as RGB bytes, bottom row first, the
/// way the driver holds it: no copy made, nothing allocated, no flip. A video encoder flips it for
/// free. Call from a frame-end hook, before the frame is shown.
/// </summary>
public static partial class FrameReadback
{
    private const int PackAlignment = 0x0D05;
    private const int Rgb = 0x1907;
    private const int UnsignedByte = 0x1401;

    /// <summary>Bytes of one frame of this size.</summary>
    public static int Bytes(int width, int height) => width * height * 3;

    /// <summary>Fills <paramref name="rgb"/> with the window's bottom-left <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static unsafe void ReadRgb(byte[] rgb, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (!Window.IsOpen)
            throw new InvalidOperationException("no window to read");
        if (width <= 0 || height <= 0 || rgb.Length < Bytes(width, height))
            throw new ArgumentException("the buffer does not hold a frame of that size");
        Rlgl.DrawRenderBatchActive();
        // Rows of RGB are rarely a multiple of four bytes: pack them tight.
        PixelStore(PackAlignment, 1);
        fixed (byte* p = rgb)
            ReadPixels(0, 0, width, height, Rgb, UnsignedByte, p);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
}
