using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumorin.Engine.Controls;

/// <summary>
/// Every key and primary-button press and release the X server sees, read through the XInput2
/// raw events on a connection and a thread of our own, and stamped with the monotonic clock the
/// moment they arrive. The frame's poll only knows that something happened since the last frame;
/// these say when, so a press can be judged at the instant it was made whatever the frame rate.
/// </summary>
internal sealed unsafe partial class RawInput : IDisposable
{
    /// <summary>One arrival: a key (our <see cref="Key"/> index) or the primary button (-1).</summary>
    public readonly record struct Event(int Key, bool Down, long Stamp)
    {
        public bool IsPointer => Key < 0;
    }

    private const int GenericEvent = 35;
    private const int AllMasterDevices = 1;
    private const int RawKeyPress = 13;
    private const int RawKeyRelease = 14;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const short PollIn = 1;

    // What waits for a frame that does not come (a stall, a debugger) is capped; later arrivals
    // are dropped rather than grown without end.
    private const int MaxQueued = 4096;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly int[] _keys;
    private readonly Thread _thread;
    private readonly Lock _gate = new();
    private readonly List<Event> _incoming = new(64);
    private volatile bool _stop;

    private RawInput(IntPtr display, int opcode, int[] keys)
    {
        _display = display;
        _opcode = opcode;
        _keys = keys;
        _thread = new Thread(Read) { IsBackground = true, Name = "Lumorin raw input", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>The reader on the current display, or null with the reason it cannot run.</summary>
    public static RawInput? TryOpen(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no X display";
            return null;
        }
        IntPtr d;
        try
        {
            d = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X library is missing";
            return null;
        }
        if (d == IntPtr.Zero)
        {
            problem = "the display refused a second connection";
            return null;
        }
        try
        {
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                problem = "the display has no XInput2";
                XCloseDisplay(d);
                return null;
            }
            int[]? keys = XKeyNames.Query(d);
            if (keys == null)
            {
                problem = "the keyboard tells no key names";
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            foreach (int type in (ReadOnlySpan<int>)[RawKeyPress, RawKeyRelease, RawButtonPress, RawButtonRelease])
                bits[type >> 3] |= (byte)(1 << (type & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawInput(d, opcode, keys);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the XInput library is missing";
            XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Moves what arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<Event> into)
    {
        lock (_gate)
        {
            into.AddRange(_incoming);
            _incoming.Clear();
        }
    }

    private void Read()
    {
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
        // The XEvent union is 24 longs.
        byte* ev = stackalloc byte[192];
        while (!_stop)
        {
            long stamp = Stopwatch.GetTimestamp();
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev == GenericEvent && *(int*)(ev + 32) == _opcode && XGetEventData(_display, ev) != 0)
                {
                    Take(*(int*)(ev + 36), *(byte**)(ev + 48), stamp);
                    XFreeEventData(_display, ev);
                }
            }
            // Wakes the moment the server writes; the time-out only lets a close be noticed.
            poll(&fd, 1, 50);
        }
    }

    private void Take(int type, byte* data, long stamp)
    {
        if (data == null)
            return;
        // XIRawEvent: the key code or button number sits after type, serial, flag, display,
        // extension, event type, time, device and source. The server's time is not used: it is
        // in whole milliseconds of a clock that need not be ours, and measured worse than the
        // arrival here.
        int detail = *(int*)(data + 56);
        int key;
        bool down;
        switch (type)
        {
            case RawKeyPress or RawKeyRelease:
                key = detail is >= 0 and < 256 ? _keys[detail] : -1;
                if (key < 0)
                    return;
                down = type == RawKeyPress;
                break;
            case RawButtonPress or RawButtonRelease when detail == 1:
                key = -1;
                down = type == RawButtonPress;
                break;
            default:
                return;
        }
        lock (_gate)
        {
            if (_incoming.Count < MaxQueued)
                _incoming.Add(new Event(key, down, stamp));
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc")]
    private static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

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
