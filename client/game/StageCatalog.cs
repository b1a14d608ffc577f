using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// Every playable stage in order: the built-in stages, sorted by resource name, then the stages of
/// installed packs. Screens address a stage by index, records by id.
/// </summary>
public sealed class StageCatalog
{
    public readonly List<LevelDef> Stages = [];
    public int BundledCount;

    /// <summary>Stages of installed packs, given the built-in ids; packs are not installable yet.</summary>
    public static Func<ISet<string>, IEnumerable<LevelDef>> InstalledPackStages = _ => [];

    public static StageCatalog Load()
    {
        var catalog = new StageCatalog();
        foreach ((string path, string text) in Resources.LoadFolderText("Levels", ".json"))
        {
            try
            {
                catalog.Stages.Add(StageFile.Parse(text));
            }
            catch (FormatException e)
            {
                Log.Error("bad level " + path + ": " + e.Message);
            }
        }
        catalog.BundledCount = catalog.Stages.Count;
        var builtIn = new HashSet<string>(catalog.Stages.Select(s => s.Id ?? ""), StringComparer.Ordinal);
        catalog.Stages.AddRange(InstalledPackStages(builtIn));
        return catalog;
    }

    public int IndexOf(string? stageId)
    {
        for (int i = 0; i < Stages.Count; i++)
        {
            if (string.Equals(Stages[i].Id, stageId, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>The last stage played: by id, since pack changes shift indexes; else by index.</summary>
    public int LastStageIndex()
    {
        string id = Progress.LastStageId;
        int byId = id.Length > 0 ? IndexOf(id) : -1;
        if (byId >= 0)
            return byId;
        return Math.Clamp(Progress.LastStage, 0, Math.Max(0, BundledCount - 1));
    }

    /// <summary>What "PLAY" starts: the stage after the last one once that is cleared.</summary>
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
}
