namespace Lumorin.Server.Files;

/// <summary>
/// The files every process serves (photos, pack files, the pack catalogue), by relative path such
/// as "photos/NAME.jpg". Two implementations: the data folder for one process, and PostgreSQL rows
/// when several processes share one state.
/// </summary>
public interface ISharedFiles
{
    /// <summary>The file's bytes, or null when there is none.</summary>
    Task<byte[]?> ReadAsync(string path);

    /// <summary>Writes the whole file at once: a reader sees the old bytes or the new, never a part.</summary>
    Task WriteAsync(string path, byte[] data);

    Task DeleteAsync(string path);

    /// <summary>The names of the files directly in <paramref name="folder"/>, in ordinal order.</summary>
    Task<IReadOnlyList<string>> ListAsync(string folder);
}
