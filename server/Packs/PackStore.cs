using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Web;
using Lumorin.Shared;

namespace Lumorin.Server.Packs;

/// <summary>
/// The installed packs: one catalogue entry per pack under "packs" in the data folder, and the
/// content-addressed stage files and songs under "packs/files". Only names the catalogue lists are
/// ever served.
/// </summary>
public sealed class PackStore
{
    public readonly string Root;
    public readonly string FilesDir;
    public readonly List<PackJ> Packs = [];
    public int Version;
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public PackStore(string dataDir)
    {
        Root = Path.Combine(dataDir, "packs");
        FilesDir = Path.Combine(Root, "files");
        Load();
    }

    private void Load()
    {
        if (!Directory.Exists(Root))
            return;
        foreach (string file in Directory.GetFiles(Root, "*.json").Order(StringComparer.Ordinal))
        {
            PackJ? pack = JsonSerializer.Deserialize<PackJ>(File.ReadAllText(file), Json.Options);
            if (pack is null || pack.Id.Length == 0)
                continue;
            Packs.Add(pack);
            foreach (PackJ.StageJ s in pack.Stages)
            {
                _names.Add(s.Level);
                _names.Add(s.Music);
            }
        }
        Packs.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Id, b.Id));
        string version = Path.Combine(Root, "version.txt");
        if (File.Exists(version) && int.TryParse(File.ReadAllText(version).Trim(), out int v))
            Version = v;
    }

    /// <summary>The full path of a catalogued file, or null for any other name.</summary>
    public string? FileOf(string name)
    {
        if (!_names.Contains(name) || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            return null;
        string full = Path.GetFullPath(Path.Combine(FilesDir, name));
        string root = Path.GetFullPath(FilesDir) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>Every pack stage whose file is present and still matches its catalogued hash.</summary>
    public IEnumerable<LevelDef> Stages()
    {
        foreach (PackJ pack in Packs)
        {
            foreach (PackJ.StageJ s in pack.Stages)
            {
                string? path = FileOf(s.Level);
                if (path is null)
                    continue;
                LevelDef def;
                try
                {
                    def = StageFile.Parse(File.ReadAllText(path));
                }
                catch (FormatException)
                {
                    continue;
                }
                if (def.Id == s.Id && Replay.LevelHash(def).ToString(System.Globalization.CultureInfo.InvariantCulture) == s.Hash)
                    yield return def;
            }
        }
    }
}
