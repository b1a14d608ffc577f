namespace Lumorin.Engine.Storage;

/// <summary>
/// Read-only game files from the "Resources" folder next to the executable. Paths use "/" and may
/// leave out the extension ("LumorinBackend", "Levels/01-first-steps").
/// </summary>
public static class Resources
{
    private static string? _root;

    /// <summary>The resource folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    public static bool Exists(string path) => Locate(path) != null;

    public static string? LoadText(string path)
    {
        var file = Locate(path);
        return file == null ? null : File.ReadAllText(file);
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Locate(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The full file path of a resource, or null.</summary>
    public static string? Locate(string path)
    {
        if (!IsSafe(path))
            return null;
        var full = Path.Combine(Root, path);
        if (File.Exists(full))
            return full;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
            return null;
        var stem = Path.GetFileName(full);
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == stem && (best == null || string.CompareOrdinal(f, best) < 0))
                best = f;
        return best;
    }

    /// <summary>Resource paths of the files directly in a folder, ordered by file name (ordinal).</summary>
    public static string[] List(string folder, string? extension = null)
    {
        if (!IsSafe(folder))
            return [];
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
            return [];
        var names = Directory.GetFiles(dir)
            .Select(Path.GetFileName)
            .Where(n => n != null && (extension == null || n.EndsWith(extension, StringComparison.OrdinalIgnoreCase)))
            .Select(n => n!)
            .ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names.Select(n => folder.TrimEnd('/') + "/" + n).ToArray();
    }

    /// <summary>Every text file of a folder, ordered by file name: (resource path, contents).</summary>
    public static (string Path, string Text)[] LoadFolderText(string folder, string? extension = null) =>
        List(folder, extension).Select(p => (p, File.ReadAllText(Path.Combine(Root, p)))).ToArray();

    // Resource names come from our own data, but a pack or a stage file must not reach outside.
    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
