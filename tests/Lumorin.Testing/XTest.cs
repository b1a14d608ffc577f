/*
 * Injects key and mouse events through an X connection of its own, so a program under test
 * receives them from the server like real input. The constructor opens the connection, the input
 * methods queue fake events on it and push them out, and Dispose closes it, after which the handle
 * must not be used.
 */
using System.Runtime.InteropServices;

namespace Lumorin.Testing;

/// <summary>Presses keys and the mouse through the X server's test extension, as a player would.</summary>
public sealed partial class XTest : IDisposable
{
    private readonly IntPtr _display;

    public XTest()
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException("no X display for injected input");
    }

    /// <summary>A key by its X key symbol (0x20 space), pressed and released at once.</summary>
    public void TapKey(uint keysym)
    {
        byte code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        // Xlib buffers requests, so the tap could otherwise stay unsent; XSync also waits until
        // the server has handled them, and 0 keeps queued events.
        XSync(_display, 0);
    }

    /// <summary>A key by its X key symbol, pressed or released, sent at once.</summary>
    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
        // Sends the buffer without waiting for the server, unlike XSync.
        XFlush(_display);
    }

    public void MovePointer(int x, int y)
    {
        // Screen -1 means the one the pointer is on; x and y are absolute positions there.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
