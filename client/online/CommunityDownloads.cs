using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Shared;

namespace Lumorin.Online;

/// <summary>
/// The community stages this player downloaded, as the server listed them, in "packs"/"community.json":
/// each one's pack of one stage joins the stage list through the packs' checks, and its row gives
/// the Community tab its name and author offline. Its files are the packs' content-addressed files.
/// </summary>
public sealed class CommunityDownloads
{
    public const string FileName = "community.json";

    /// <summary>The most stages remembered; the oldest download is forgotten first.</summary>
    public const int MaxKept = 200;

    /// <summary>Far more than <see cref="MaxKept"/> rows take; a larger file is not read.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    private readonly string _file;

    public CommunityDownloads(string packsFolder) => _file = Path.Combine(packsFolder, FileName);

    /// <summary>The list of the data folder the game uses now.</summary>
    public static CommunityDownloads InDataFolder() => new(PackStore.Root);

    /// <summary>Every remembered stage, oldest download first; an unreadable file is logged and reads as none.</summary>
    public List<CommunityWire.StageJ> All()
    {
        try
        {
            var info = new FileInfo(_file);
            if (!info.Exists)
                return [];
            if (info.Length > MaxFileBytes)
                throw new FormatException("too large");
            CommunityWire.PageJ? page = WireJson.Read<CommunityWire.PageJ>(File.ReadAllText(_file));
            return [.. (page?.Stages ?? []).Where(static s => s is { Pack.Stages.Count: 1 } && !string.IsNullOrEmpty(s.Id))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn("community stage list unreadable: " + e.Message);
            return [];
        }
    }

    /// <summary>The one-stage packs to hand to the stage list, in download order.</summary>
    public List<PackJ> Packs() => [.. All().Select(static s => s.Pack)];

    /// <summary>The remembered row of a community stage by its server id, or null.</summary>
    public CommunityWire.StageJ? Find(string? id) => All().Find(s => string.Equals(s.Id, id, StringComparison.Ordinal));

    /// <summary>Remembers a downloaded stage (a newer row of the same id replaces the old); false when it could not be written.</summary>
    public bool Keep(CommunityWire.StageJ stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        List<CommunityWire.StageJ> all = All();
        all.RemoveAll(s => s.Id == stage.Id);
        all.Add(stage);
        if (all.Count > MaxKept)
            all.RemoveRange(0, all.Count - MaxKept);
        try
        {
            AtomicFile.Write(_file, System.Text.Encoding.UTF8.GetBytes(WireJson.Write(new CommunityWire.PageJ { Stages = all })));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("couldn't keep the community stage list: " + e.Message);
            return false;
        }
    }
}
