using System.Text;

namespace Lumorin.Server.Operating;

/// <summary>
/// The operator's configuration file: one "key = value" a line, the keys being the long options
/// without their dashes ("postgres = Host=db;Database=lumorin"), "#" starting a comment line. It
/// sets what the command line may set, never what the command line does: actions (backups, pack
/// imports, help) and development switches are refused in it. Options on the command line after
/// "--config FILE" override the file's.
/// </summary>
public static class ConfigFile
{
    public const string Flag = "--config";

    /// <summary>A configuration is a few lines; anything larger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly HashSet<string> _refused = new(StringComparer.Ordinal)
    {
        "config", "help", "version", "import-pack", "rebuild-ranks", "render-champions", "stage-review", "backup", "restore", "development", "auth-emulator",
    };

    // Options that may be given more than once, each line adding one more.
    private static readonly HashSet<string> _repeatable = new(StringComparer.Ordinal) { "trusted-proxy" };

    /// <summary>The command line with each "--config FILE" replaced by the options the file holds.</summary>
    public static string[] Expand(string[] args)
    {
        var expanded = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != Flag)
            {
                expanded.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Length)
                throw new ArgumentException(Flag + " needs a value");
            expanded.AddRange(Read(args[++i]));
        }
        return [.. expanded];
    }

    /// <summary>The options in <paramref name="path"/>, as command-line words.</summary>
    public static List<string> Read(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new ArgumentException("configuration file " + path + " does not exist");
            if (info.Length > MaxBytes)
                throw new ArgumentException("configuration file " + path + " is larger than " + MaxBytes + " bytes");
            text = File.ReadAllText(path, new UTF8Encoding(false, true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new ArgumentException("cannot read configuration file " + path + ": " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Parses the file's text. Errors name the file, the line and the key, never a value: a value may
    /// be a connection string with a password in it.
    /// </summary>
    public static List<string> Parse(string text, string name)
    {
        var words = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string where = name + " line " + (n + 1);
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                throw new ArgumentException(where + ": expected key = value");
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (!IsKey(key))
                throw new ArgumentException(where + ": not an option name");
            if (_refused.Contains(key))
                throw new ArgumentException(where + ": " + key + " belongs on the command line, not in a configuration file");
            if (!seen.Add(key) && !_repeatable.Contains(key))
                throw new ArgumentException(where + ": " + key + " is set twice");
            if (value.Length == 0 || value.Any(char.IsControl))
                throw new ArgumentException(where + ": " + key + " needs a value on its line");
            words.Add("--" + key);
            words.Add(value);
        }
        return words;
    }

    // Lower-case words joined by dashes, as the options are spelled.
    private static bool IsKey(string key) =>
        key.Length is > 0 and <= 40 && key[0] is >= 'a' and <= 'z' && key.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-');
}
