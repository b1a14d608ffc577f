using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Files;
using Lumorin.Server.Web;
using Lumorin.Shared;

namespace Lumorin.Server.Packs;

/// <summary>
/// The installed packs as one snapshot of the shared files: one catalogue entry per pack under
/// "packs", the content-addressed stage files and songs under "packs/files", and the catalogue's
/// version in "packs/version.txt", written last by an import. Only names the catalogue lists are
/// ever served.
/// </summary>
public sealed class PackStore
{
    public const string Folder = "packs";
    public const string FilesFolder = "packs/files";
    public const string VersionFile = "packs/version.txt";

    public readonly List<PackJ> Packs = [];
    public int Version;

    /// <summary>The stages of the packs whose stage file is present and still matches its catalogued hash.</summary>
    public readonly List<LevelDef> Stages = [];

    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public static async Task<PackStore> LoadAsync(ISharedFiles files)
    {
        var store = new PackStore { Version = await VersionAsync(files) };
        foreach (string name in await files.ListAsync(Folder))
        {
            if (!name.EndsWith(".json", StringComparison.Ordinal))
                continue;
            byte[]? entry = await files.ReadAsync(Folder + "/" + name);
            PackJ? pack = null;
            try
            {
                pack = entry is null ? null : JsonSerializer.Deserialize<PackJ>(entry, Json.Options);
            }
            catch (JsonException)
            {
            }
            if (pack is null || pack.Id.Length == 0)
                continue;
            store.Packs.Add(pack);
            foreach (PackJ.StageJ s in pack.Stages)
            {
                store._names.Add(s.Level);
                store._names.Add(s.Music);
            }
        }
        store.Packs.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Id, b.Id));
        foreach (PackJ pack in store.Packs)
        {
            foreach (PackJ.StageJ s in pack.Stages)
            {
                if (await StageOfAsync(files, store, s) is LevelDef def)
                    store.Stages.Add(def);
            }
        }
        return store;
    }

    /// <summary>The catalogue's version as the shared files hold it now (0 before any import).</summary>
    public static async Task<int> VersionAsync(ISharedFiles files)
    {
        byte[]? text = await files.ReadAsync(VersionFile);
        return text is not null && int.TryParse(Encoding.UTF8.GetString(text).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private static async Task<LevelDef?> StageOfAsync(ISharedFiles files, PackStore store, PackJ.StageJ s)
    {
        string? path = store.PathOf(s.Level);
        byte[]? data = path is null ? null : await files.ReadAsync(path);
        if (data is null)
            return null;
        try
        {
            LevelDef def = StageFile.Parse(Encoding.UTF8.GetString(data));
            return def.Id == s.Id && Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture) == s.Hash ? def : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The shared path of a catalogued file, or null for any other name.</summary>
    public string? PathOf(string name)
    {
        if (!_names.Contains(name) || !SharedPath.IsSafe(name) || name.Contains('/'))
            return null;
        return FilesFolder + "/" + name;
    }
}
