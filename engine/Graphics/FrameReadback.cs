using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// Reads drawn frames back through a ring of pixel buffer objects: <see cref="Start"/> asks the
/// driver to copy the frame being drawn into a slot and returns at once; a later
/// <see cref="Map"/> of that slot gives its pixels in place (no copy into our memory), bottom row
/// first and four bytes a pixel in blue, green, red, padding order: the layout the driver keeps its
/// frames in, which a software renderer then copies whole instead of converting pixel by pixel. A mapped slot may be read from any thread until
/// <see cref="Release"/>; every other call belongs to the thread that draws.
/// </summary>
public sealed partial class FrameReadback : IDisposable
{
    private const int PackAlignment = 0x0D05;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;
    private const int PixelPackBuffer = 0x88EB;
    private const int StreamRead = 0x88E1;
    private const int MapReadBit = 0x0001;

    private readonly uint[] _buffers;
    private readonly IntPtr[] _mapped;

    public FrameReadback(int width, int height, int slots)
    {
        if (width <= 0 || height <= 0 || slots < 2)
            throw new ArgumentException("a readback needs a frame size and at least two slots");
        if (!Window.IsOpen)
            throw new InvalidOperationException("no window to read");
        Width = width;
        Height = height;
        _buffers = new uint[slots];
        _mapped = new IntPtr[slots];
        GenBuffers(slots, _buffers);
        foreach (uint b in _buffers)
        {
            BindBuffer(PixelPackBuffer, b);
            BufferData(PixelPackBuffer, Bytes(width, height), IntPtr.Zero, StreamRead);
        }
        BindBuffer(PixelPackBuffer, 0);
    }

    public int Width { get; }
    public int Height { get; }
    public int Slots => _buffers.Length;

    public const int BytesPerPixel = 4;

    /// <summary>Bytes of one frame of this size.</summary>
    public static int Bytes(int width, int height) => width * height * BytesPerPixel;

    /// <summary>Starts copying the window's bottom-left frame into <paramref name="slot"/>, released first if mapped.</summary>
    public void Start(int slot)
    {
        Release(slot);
        Rlgl.DrawRenderBatchActive();
        PixelStore(PackAlignment, BytesPerPixel);
        BindBuffer(PixelPackBuffer, _buffers[slot]);
        ReadPixels(0, 0, Width, Height, Bgra, UnsignedByte, IntPtr.Zero);
        BindBuffer(PixelPackBuffer, 0);
    }

    /// <summary>The bytes of the frame last started into <paramref name="slot"/>, waiting for the driver if it is not done; zero when the driver cannot map it.</summary>
    public IntPtr Map(int slot)
    {
        if (_mapped[slot] != IntPtr.Zero)
            return _mapped[slot];
        BindBuffer(PixelPackBuffer, _buffers[slot]);
        _mapped[slot] = MapBufferRange(PixelPackBuffer, IntPtr.Zero, Bytes(Width, Height), MapReadBit);
        BindBuffer(PixelPackBuffer, 0);
        return _mapped[slot];
    }

    /// <summary>Waits until the driver has drawn everything asked of it so far.</summary>
    public static void FinishDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Finish();
    }

    /// <summary>Gives a mapped slot back to the driver; nothing may read its bytes after this.</summary>
    public void Release(int slot)
    {
        if (_mapped[slot] == IntPtr.Zero)
            return;
        BindBuffer(PixelPackBuffer, _buffers[slot]);
        UnmapBuffer(PixelPackBuffer);
        BindBuffer(PixelPackBuffer, 0);
        _mapped[slot] = IntPtr.Zero;
    }

    public void Dispose()
    {
        if (!Window.IsOpen)
            return; // the context went with the window, and the buffers with it
        for (int i = 0; i < _buffers.Length; i++)
            Release(i);
        DeleteBuffers(_buffers.Length, _buffers);
        Array.Clear(_buffers);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStore(int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, IntPtr pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenBuffers")]
    private static partial void GenBuffers(int count, [Out] uint[] buffers);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteBuffers")]
    private static partial void DeleteBuffers(int count, uint[] buffers);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void BindBuffer(int target, uint buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBufferData")]
    private static partial void BufferData(int target, nint size, IntPtr data, int usage);

    [LibraryImport("libGL.so.1", EntryPoint = "glMapBufferRange")]
    private static partial IntPtr MapBufferRange(int target, nint offset, nint length, int access);

    [LibraryImport("libGL.so.1", EntryPoint = "glUnmapBuffer")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool UnmapBuffer(int target);
}
