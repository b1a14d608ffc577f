using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumorin.Engine;

/// <summary>
/// The window library's own log lines, taken through its log callback. They go where the library
/// would print them, with one exception: while the window opens, an error from the windowing layer
/// (no display, no GLX, no usable GL context) means the library is about to carry on into GL calls
/// through null pointers and take the process down. That is said in one "Lumorin: cannot open a
/// window …" line and the process ends with exit code 1 instead.
/// </summary>
internal static unsafe partial class PlatformLog
{
    private const int WarningLevel = 4;

    private static bool _installed;
    private static volatile string? _opening;

    /// <summary>Routes the library's log through <see cref="OnLog"/>; once per process, before any other call.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Marks the window's opening: <paramref name="description"/> names what opens where, for the one line.</summary>
    public static void BeginOpening(string description) => _opening = description;

    public static void EndOpening() => _opening = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        byte* buffer = stackalloc byte[1024];
        int n = VsNPrintF(buffer, 1024, format, args);
        string text = n < 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 1023));
        string? opening = _opening;
        if (opening != null && level >= WarningLevel && IsFatalWhileOpening(text))
        {
            Log.Error("cannot open a window " + opening + ": " + Reason(text));
            Console.Out.Flush();
            Environment.Exit(1);
        }
        Console.Out.WriteLine(LevelName(level) + text);
    }

    /// <summary>True for the windowing layer's errors and the library's own failure to start its platform.</summary>
    internal static bool IsFatalWhileOpening(string text) =>
        text.StartsWith("GLFW: Error:", StringComparison.Ordinal)
        || text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || text.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal);

    /// <summary>"GLFW: Error: 65542 Description: GLX: GLX extension not found" says "GLX: GLX extension not found".</summary>
    internal static string Reason(string text)
    {
        const string Marker = "Description: ";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at >= 0 ? text[(at + Marker.Length)..] : text;
    }

    private static string LevelName(int level) => level switch
    {
        1 => "TRACE: ",
        2 => "DEBUG: ",
        3 => "INFO: ",
        4 => "WARNING: ",
        5 => "ERROR: ",
        6 => "FATAL: ",
        _ => "",
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
