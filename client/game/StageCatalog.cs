using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// Every playable stage in order: the stages shipped in "Levels" first, then those of installed
/// packs. Screens address a stage by its index here; stored records address it by its id.
/// </summary>
public sealed class StageCatalog
{
    public const string Folder = "Levels";

    public readonly List<LevelDef> Stages = [];
    public int BundledCount;

    /// <summary>
    /// The stages of installed packs, given the built-in ids they must not reuse. Until pack
    /// installs exist there are none.
    /// </summary>
    public static Func<IReadOnlySet<string>, IEnumerable<LevelDef>> PackStages = _ => [];

    public static StageCatalog Load()
    {
        var files = Resources.List(Folder, ".json")
            .Select(p => (Name: Path.GetFileNameWithoutExtension(p), Path: p))
            .ToList();
        // Resource names decide the order, byte by byte, so "10-x" after "09-y" and "C" before "a".
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return FromFiles(files.Select(f => (f.Name, Resources.LoadText(f.Path) ?? "")));
    }

    /// <summary>Builds the catalogue from (resource name, text) pairs already in their order.</summary>
    public static StageCatalog FromFiles(IEnumerable<(string Name, string Text)> files)
    {
        var catalog = new StageCatalog();
        foreach (var (name, text) in files)
        {
            try
            {
                catalog.Stages.Add(StageFile.Parse(text));
            }
            catch (FormatException e)
            {
                Log.Error("bad level " + name + ": " + e.Message);
            }
        }
        catalog.BundledCount = catalog.Stages.Count;
        var builtIn = new HashSet<string>(StringComparer.Ordinal);
        foreach (var def in catalog.Stages)
            builtIn.Add(def.Id ?? "");
        foreach (var def in PackStages(builtIn))
        {
            // Pack stages never shadow a shipped stage, whatever the pack store hands over.
            if (!builtIn.Contains(def.Id ?? ""))
                catalog.Stages.Add(def);
        }
        return catalog;
    }

    public int Count => Stages.Count;

    public LevelDef this[int index] => Stages[index];

    public int IndexOf(string? stageId)
    {
        if (stageId == null)
            return -1;
        for (int i = 0; i < Stages.Count; i++)
        {
            if (string.Equals(Stages[i].Id, stageId, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The stage played last: by its id when still listed (pack installs shift indexes), else by the
    /// stored index clamped into the built-in stages.
    /// </summary>
    public int LastStageIndex()
    {
        string id = Progress.LastStageId;
        int byId = id.Length == 0 ? -1 : IndexOf(id);
        if (byId >= 0)
            return byId;
        return Math.Clamp(Progress.LastStage, 0, Math.Max(0, BundledCount - 1));
    }

    /// <summary>What the title's play button starts: the stage after the last one once that is cleared.</summary>
    public int NextStageToPlay(out bool isNew)
    {
        int i = LastStageIndex();
        if (i < Stages.Count && Progress.Cleared(Stages[i]) && i + 1 < Stages.Count)
        {
            isNew = !Progress.Cleared(Stages[i + 1]);
            return i + 1;
        }
        isNew = i < Stages.Count && Progress.Attempts(Stages[i]) == 0;
        return i;
    }

    /// <summary>A fresh catalogue after packs changed; the current one stays when the fresh one is empty.</summary>
    public static StageCatalog Reload(StageCatalog current)
    {
        var fresh = Load();
        return fresh.Stages.Count == 0 ? current : fresh;
    }

    /// <summary>
    /// Where the loaded stage sits after a reload: its new index when its id is still listed (only
    /// the index changes), else <see cref="LastStageIndex"/> with mustLoad set.
    /// </summary>
    public int PlaceAfterReload(string? loadedId, out bool mustLoad)
    {
        int i = IndexOf(loadedId);
        mustLoad = i < 0;
        return i >= 0 ? i : LastStageIndex();
    }
}
