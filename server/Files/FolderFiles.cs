/*
 * Maps each relative path to a file under the root, once SharedPath.Check has thrown on an unsafe
 * one. Writes go through a temporary name, which listings hide.
 */
namespace Lumorin.Server.Files;

/// <summary>Shared files in the data folder, for a single server process.</summary>
public sealed class FolderFiles(string root) : ISharedFiles
{
    private string Full(string path) => Path.Combine(root, SharedPath.Check(path));

    public async Task<byte[]?> ReadAsync(string path)
    {
        try
        {
            return await File.ReadAllBytesAsync(Full(path));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public async Task WriteAsync(string path, byte[] data)
    {
        string full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits in the target's own folder, so the move is a rename within one
        // directory; the GUID keeps two writers of the same path apart.
        string part = full + "." + Guid.NewGuid().ToString("N") + ".part";
        await File.WriteAllBytesAsync(part, data);
        File.Move(part, full, true);
    }

    public Task DeleteAsync(string path)
    {
        File.Delete(Full(path));
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<string>> ListAsync(string folder)
    {
        string full = Full(folder);
        // A folder not yet created lists as empty, and .part files still being written are left
        // out.
        IReadOnlyList<string> names = Directory.Exists(full)
            ? [.. Directory.GetFiles(full).Select(Path.GetFileName).Where(n => !n!.EndsWith(".part", StringComparison.Ordinal)).Order(StringComparer.Ordinal)!]
            : [];
        return Task.FromResult(names);
    }
}
