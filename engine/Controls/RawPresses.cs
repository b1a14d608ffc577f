using System.Runtime.InteropServices;

namespace Lumorin.Engine.Controls;

/// <summary>
/// Every primary-button press and release the X server sees, read from a connection of our own
/// through the XInput2 raw events. The windowing library only keeps the button's state at the
/// moment it polls, so a click pressed and released between two polls (a touchpad tap, a fast
/// tapper) would vanish; these counts let <see cref="Input"/> find it. Without X or XInput2 the
/// counts stay at zero and nothing changes.
/// </summary>
internal static unsafe partial class RawPresses
{
    private const int GenericEvent = 35;
    private const int XiAllMasterDevices = 1;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;

    private static IntPtr _display;
    private static int _opcode;

    public static bool IsOpen => _display != IntPtr.Zero;

    public static void Open()
    {
        if (_display != IntPtr.Zero || !OperatingSystem.IsLinux()
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
                return;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            _display = d;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Reads what arrived since the last call: primary-button presses and releases, in that order of counting.</summary>
    public static (int Presses, int Releases) Take()
    {
        if (_display == IntPtr.Zero)
            return (0, 0);
        int presses = 0, releases = 0;
        // The XEvent union is 24 longs.
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0)
                continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: the button number sits after type, serial, flag, display, extension,
            // evtype, time, device and source.
            if (data != null && *(int*)(data + 56) == 1)
            {
                if (type == XiRawButtonPress)
                    presses++;
                else if (type == XiRawButtonRelease)
                    releases++;
            }
            XFreeEventData(_display, ev);
        }
        return (presses, releases);
    }

    public static void Close()
    {
        if (_display == IntPtr.Zero)
            return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int eventBase, out int errorBase);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
