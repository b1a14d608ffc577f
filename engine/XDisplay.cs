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
        // The library prints its own reason for a refused connection; ours says it in one line.
        int saved = Dup(2), quiet = Open("/dev/null", 1);
        if (quiet >= 0)
            Dup2(quiet, 2);
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X library is missing";
            return false;
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
            }
            if (quiet >= 0)
                Close(quiet);
        }
        if (display == IntPtr.Zero)
        {
            problem = "no display";
            return false;
        }
        XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
