using System.Runtime.InteropServices;

namespace Lumorin.Engine;

/// <summary>
/// Asks the X server directly whether the display can be opened: the windowing library takes the
/// process down on a display it cannot open, and a clean message needs the answer first.
/// </summary>
internal static partial class XDisplay
{
    /// <summary>
    /// A connection to the named display (null: $DISPLAY) when it accepts one and offers GLX; zero,
    /// with the reason, otherwise. The caller keeps it open for as long as it may open windows: an X
    /// server resets when its last client leaves and drops whoever connects meanwhile, so without it
    /// the window's own connection, made right after this one or after an earlier window closed, can
    /// be refused.
    /// </summary>
    public static IntPtr Open(string? name, out string problem)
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
            return IntPtr.Zero;
        }
        if (display == IntPtr.Zero)
        {
            problem = "no display answers there";
            return IntPtr.Zero;
        }
        // Without GLX there is no GL context to be had, and the library fails deep inside.
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(display);
            problem = "the display has no OpenGL (no GLX extension)";
            return IntPtr.Zero;
        }
        return display;
    }

    /// <summary>Whether the server offers direct rendering; without it Mesa draws in software.</summary>
    public static bool HasDirectRendering(IntPtr display) =>
        XQueryExtension(display, "DRI3", out _, out _, out _) != 0 || XQueryExtension(display, "DRI2", out _, out _, out _) != 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int eventBase, out int errorBase);

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
