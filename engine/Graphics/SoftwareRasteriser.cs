using System.Runtime.InteropServices;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// The thread count the game asks of Mesa's software rasterisers (llvmpipe, softpipe). By default
/// they start one thread per core, and on a busy machine a frame then waits for whichever thread
/// lost its core last: fewer threads draw a steadier frame. The count is read once, when the driver
/// loads, so it is set before the window opens; a player's own LP_NUM_THREADS always stands.
/// </summary>
public static partial class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The most threads asked for: past this a 1080p frame gains nothing and spikes more (see the frame benchmarks).</summary>
    public const int MostThreads = 8;

    /// <summary>
    /// The count to ask for, or null to leave the driver alone: when the player set their own, or
    /// when nothing says the frames will be drawn in software.
    /// </summary>
    /// <param name="variable">The environment's value of a name, null when unset.</param>
    /// <param name="directRendering">Whether the display offers a GPU (DRI2 or DRI3).</param>
    public static int? ThreadsFor(Func<string, string?> variable, bool directRendering, int cores)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (!string.IsNullOrEmpty(variable(ThreadsVariable)))
            return null;
        string? always = variable("LIBGL_ALWAYS_SOFTWARE");
        string? driver = variable("GALLIUM_DRIVER");
        bool software = !directRendering
            || (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
            || string.Equals(driver, "llvmpipe", StringComparison.OrdinalIgnoreCase)
            || string.Equals(driver, "softpipe", StringComparison.OrdinalIgnoreCase);
        if (!software)
            return null;
        return Math.Clamp((cores + 1) / 2, 1, MostThreads);
    }

    /// <summary>True when a GL renderer string names one of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Before the GL driver loads: sets the count for this process when <see cref="ThreadsFor"/> gives one.</summary>
    internal static void Choose(IntPtr display)
    {
        bool direct = display == IntPtr.Zero || XDisplay.HasDirectRendering(display);
        if (ThreadsFor(Environment.GetEnvironmentVariable, direct, Environment.ProcessorCount) is not { } threads)
            return;
        string value = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The driver reads the C library's environment, which the runtime's own copy does not reach.
        if (OperatingSystem.IsLinux())
            SetEnv(ThreadsVariable, value, 0);
        Environment.SetEnvironmentVariable(ThreadsVariable, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
