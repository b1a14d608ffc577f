namespace Lumorin.Engine.Storage;

/// <summary>
/// Reading a store's own file safely: only a regular file, only up to a size the store expects, so
/// a folder, a pipe or a huge file in its place is reported instead of hanging or filling memory.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file when it is regular and at most <paramref name="maxBytes"/>; else null and why.</summary>
    public static byte[]? Read(string path, long maxBytes, out FileKind kind, out string? problem) =>
        PosixFile.ReadRegular(path, maxBytes, out kind, out problem);
}
