namespace Lumorin.Engine.Storage;

/// <summary>
/// Replaces a file so that a reader (or the next start after a crash or a power cut) sees either
/// the old contents or the new, never a torn mix: write a temporary file beside it, flush it to
/// the disk, rename it over the target, then flush the folder so the rename itself is kept.
/// </summary>
public static class AtomicFile
{
    // Beyond the plain ".tmp", the names tried when something that is not a file blocks it.
    private const int SpareNames = 8;

    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (Directory.Exists(full))
            throw new IOException(full + " is a folder, not a file");
        var tmp = FreeTemporary(full);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A full disk or a refused rename must not leave a half-written temporary behind.
            TryDelete(tmp);
            throw;
        }
        PosixFile.SyncFolder(dir);
    }

    /// <summary>
    /// The temporary to write: a leftover file from a crash is removed first (the creation mode only
    /// applies to a new file); a folder in the way is removed when empty, else stepped around.
    /// </summary>
    internal static string FreeTemporary(string full)
    {
        for (var n = 0; n <= SpareNames; n++)
        {
            var tmp = n == 0 ? full + ".tmp" : full + ".tmp" + n;
            if (Directory.Exists(tmp))
            {
                try
                {
                    Directory.Delete(tmp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
            }
            File.Delete(tmp);
            return tmp;
        }
        throw new IOException("no free name for a temporary file beside " + full);
    }

    private static void TryDelete(string tmp)
    {
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
