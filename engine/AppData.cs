namespace Lumorin.Engine;

/// <summary>
/// The app's persistent data folder: $LUMORIN_DATA when set, else $XDG_DATA_HOME/lumorin, else
/// ~/.local/share/lumorin. Read on every call so a test can point it elsewhere.
/// </summary>
public static class AppData
{
    public static string Folder
    {
        get
        {
            var dir = FolderPath();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// Creates the data folder and proves it takes a new file, before anything relies on it; when
    /// it cannot be used (a file, inside a file, a system folder, no permission), false and the
    /// reason in one line.
    /// </summary>
    public static bool TryPrepare(out string problem)
    {
        var dir = FolderPath();
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".lumorin-probe-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = OneLine("the data folder " + dir + " cannot be used: " + e.Message);
            return false;
        }
    }

    private static string OneLine(string s) =>
        string.Create(s.Length, s, static (span, src) =>
        {
            for (var i = 0; i < src.Length; i++)
                span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });

    /// <summary>A named folder inside the data folder ("ghosts", "replays", …), created when missing.</summary>
    public static string SubFolder(string name)
    {
        var dir = Path.Combine(Folder, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string FolderPath()
    {
        var own = Environment.GetEnvironmentVariable("LUMORIN_DATA");
        if (!string.IsNullOrEmpty(own))
            return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
            return Path.Combine(xdg, "lumorin");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "lumorin");
    }
}
