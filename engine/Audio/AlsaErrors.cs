using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumorin.Engine.Audio;

/// <summary>
/// ALSA prints a dozen lines of its own for every device it fails to find; the game already says
/// in one line that it runs silent, so the library's printer is replaced by one that says nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _done;
    private static IntPtr _library;

    /// <summary>Once per process, before the sound device is opened; nothing happens without ALSA.</summary>
    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux())
            return;
        _done = true;
        // Kept loaded for good: unloading would bring the default printer back with the next load.
        if (!NativeLibrary.TryLoad("libasound.so.2", out _library)
            || !NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out var set))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
    }

    // The printer is declared with trailing variadic arguments; they are passed after these and
    // never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format)
    {
    }
}
