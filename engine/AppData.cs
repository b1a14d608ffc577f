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
