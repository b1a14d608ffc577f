using Lumorin.Engine.Graphics;
using Raylib_cs;

namespace Lumorin.Engine;

/// <summary>
/// The one desktop window: resizable, landscape, 60 frames per second. It never opens the audio
/// device; the mixer does that itself.
/// </summary>
public static partial class Window
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static bool _open;

    /// <summary>
    /// True on the thread that opened the window, while it is open. Other threads see no window: the
    /// windowing and GL libraries may only be called from that thread, and a call from another thread
    /// that races the close jumps into a library the close has just unloaded.
    /// </summary>
    public static bool IsOpen => _open && Environment.CurrentManagedThreadId == MainThread;

    private static bool _displayChecked;

    // The display checker's connection, held for the process so the X server never resets under us.
    private static IntPtr _keeper;

    /// <summary>Counts windows opened in this process; GPU objects of an earlier one are gone.</summary>
    internal static int Generation { get; private set; }

    internal static int MainThread { get; private set; }

    public static int Width => IsOpen ? Raylib.GetScreenWidth() : 0;
    public static int Height => IsOpen ? Raylib.GetScreenHeight() : 0;

    public static bool IsFullscreen => IsOpen && (Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> with the reason when no display
    /// can take it. <paramref name="what"/> ("the game") names the program in the one line said when
    /// the window library fails while opening, which ends the process (see <see cref="PlatformLog"/>).
    /// </summary>
    public static void Open(int width = DefaultWidth, int height = DefaultHeight, string title = "Lumorin", int fps = 60, string what = "the program")
    {
        if (_open)
            throw new InvalidOperationException("the window is already open");
        if (width <= 0 || height <= 0)
            throw new ArgumentException("window size must be positive");
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Without a display, or with one it cannot open (wrong number, refused authority, no GLX),
        // the windowing library takes the process down instead of failing: ask the server first.
        if (OperatingSystem.IsLinux())
        {
            if (string.IsNullOrEmpty(display))
            {
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    throw new InvalidOperationException("no display is set (DISPLAY is empty)");
            }
            // Once per process, before any window; the connection stays open (see XDisplay.Open).
            else if (!_displayChecked)
            {
                _keeper = XDisplay.Open(display, out var problem);
                if (_keeper == IntPtr.Zero)
                    throw new InvalidOperationException(problem);
            }
        }
        _displayChecked = true;
        // Once per process: the GL driver reads it when it loads, at the first window.
        if (Generation == 0)
            SoftwareRasteriser.Choose(_keeper);
        PlatformLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The display's size is known only once the library is up, and a window far larger than
        // the display costs gigabytes for nothing: open no larger than the default, then grow to
        // the size asked for as far as the display holds it.
        int openWidth = Math.Min(width, DefaultWidth), openHeight = Math.Min(height, DefaultHeight);
        // The display can still go, or refuse GL, between the check and here: the library's log
        // callback then ends the process with one line (see PlatformLog).
        PlatformLog.BeginOpening(Description(what));
        try
        {
            Raylib.InitWindow(openWidth, openHeight, title);
        }
        finally
        {
            PlatformLog.EndOpening();
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window library did not start");
        Renderer = GlRenderer();
        (int capWidth, int capHeight) = CapToDisplay(width, height);
        if (capWidth != width || capHeight != height)
            Log.Info($"the window is {capWidth}x{capHeight}: {width}x{height} is larger than the display");
        if (capWidth != openWidth || capHeight != openHeight)
            Raylib.SetWindowSize(capWidth, capHeight);
        // The library centred the window at its opening size; at its own size it is centred again.
        CentreOnDisplay(capWidth, capHeight);
        // Escape is the game's pause key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(fps);
        Generation++;
        MainThread = Environment.CurrentManagedThreadId;
        _open = true;
        Controls.Input.OpenRaw();
    }

    private static void CentreOnDisplay(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0)
            return;
        System.Numerics.Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (displayWidth - width) / 2), (int)origin.Y + Math.Max(0, (displayHeight - height) / 2));
    }

    /// <summary>The GL renderer's name as the driver gives it ("llvmpipe (LLVM 19.1.7, 256 bits)"); empty before a window.</summary>
    public static string Renderer { get; private set; } = "";

    private static unsafe string GlRenderer()
    {
        const int rendererName = 0x1F01;
        byte* name = GetGlString(rendererName);
        return name == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static unsafe partial byte* GetGlString(int name);

    /// <summary>Where the window's top-left corner is on the desktop; (0, 0) without a window.</summary>
    public static (int X, int Y) Position
    {
        get
        {
            if (!IsOpen)
                return (0, 0);
            System.Numerics.Vector2 p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>The size asked for, no larger than the display the window is on (when it tells its size).</summary>
    private static (int Width, int Height) CapToDisplay(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth > 0)
            width = Math.Min(width, displayWidth);
        if (displayHeight > 0)
            height = Math.Min(height, displayHeight);
        return (width, height);
    }

    /// <summary>
    /// Opens a window sized by "--window WxH" in args; without a display, logs that
    /// <paramref name="what"/> needs a window and returns false.
    /// </summary>
    public static bool TryOpen(IReadOnlyList<string> args, string title, string what)
    {
        (int width, int height) = SizeFromArgs(args);
        try
        {
            Open(width, height, title, what: what);
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("cannot open a window " + Description(what) + ": " + e.Message);
            return false;
        }
    }

    /// <summary>"for the game on display \":1\"": who asks for the window, and where.</summary>
    private static string Description(string what)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return "for " + what + (string.IsNullOrEmpty(display) ? "" : " on display " + Printable(display));
    }

    private static string Printable(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 2).Append('"');
        foreach (var c in s.Length > 64 ? s[..64] : s)
            b.Append(char.IsControl(c) ? '?' : c);
        return b.Append('"').ToString();
    }

    /// <summary>Frame-rate cap; 0 runs unthrottled (benchmarks).</summary>
    public static void SetTargetFps(int fps)
    {
        if (IsOpen)
            Raylib.SetTargetFPS(fps);
    }

    public static void ToggleFullscreen()
    {
        if (IsOpen)
            Raylib.ToggleBorderlessWindowed();
    }

    public static void Close()
    {
        if (!_open)
            return;
        GpuTextures.ForgetAll();
        Controls.Input.CloseRaw();
        _open = false;
        Raylib.CloseWindow();
    }

    /// <summary>Reads "--window WxH" from the command line; the default size when absent or malformed.</summary>
    public static (int Width, int Height) SizeFromArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != "--window")
                continue;
            var parts = args[i + 1].Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
                && w >= 320 && h >= 180 && w <= 16384 && h <= 16384)
                return (w, h);
            Log.Warn("ignoring --window " + args[i + 1] + ", expected WIDTHxHEIGHT");
        }
        return (DefaultWidth, DefaultHeight);
    }
}
