using System.Runtime.InteropServices;

namespace Lumorin.Engine;

/// <summary>
/// Sends the process's standard error to /dev/null until disposed: native libraries that print
/// their own diagnostics (the X library on a refused display, ALSA on a missing device) say in
/// many lines what the game says in one.
/// </summary>
internal readonly partial struct QuietStderr : IDisposable
{
    private readonly int _saved;

    private QuietStderr(int saved) => _saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux())
            return new QuietStderr(-1);
        int saved = Dup(2);
        int quiet = Open("/dev/null", 1);
        if (saved < 0 || quiet < 0)
        {
            if (saved >= 0)
                Close(saved);
            if (quiet >= 0)
                Close(quiet);
            return new QuietStderr(-1);
        }
        Dup2(quiet, 2);
        Close(quiet);
        return new QuietStderr(saved);
    }

    public void Dispose()
    {
        if (_saved < 0)
            return;
        Dup2(_saved, 2);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
