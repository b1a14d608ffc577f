using System.Runtime.InteropServices;

namespace Lumorin.Engine;

/// <summary>
/// Asks the X server directly whether the display can be opened: the windowing library takes the
/// process down on a display it cannot open, and a clean message needs the answer first.
/// </summary>
internal static partial class XDisplay
{
    /// <summary>True when the named display (null: $DISPLAY) accepts a connection; false with the reason otherwise.</summary>
    public static bool CanOpen(string? name, out string problem)
    {
        problem = "";
        IntPtr display;
        try
        {
            // Thread support has to be the X library's first call of the process: the GL driver
            // turns it on later, and a connection made before it would break its locking.
            XInitThreads();
            // The library prints its own reason for a refused connection; ours says it in one line.
            using (QuietStderr.Begin())
                display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X library is missing";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            problem = "no display answers there";
            return false;
        }
        // Without GLX there is no GL context to be had, and the library fails deep inside.
        bool gl = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
        XCloseDisplay(display);
        if (!gl)
        {
            problem = "the display has no OpenGL (no GLX extension)";
            return false;
        }
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int eventBase, out int errorBase);

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
