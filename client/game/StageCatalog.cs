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

    /// <summary>Where the player's own stages begin: after the built-in ones and the installed packs'.</summary>
    public int OwnFrom;

    // Stages that failed to build this session; the files are read again at the next start.
    private readonly HashSet<LevelDef> _unplayable = [];
    private readonly Dictionary<LevelDef, string> _sources = [];

    /// <summary>Stages of installed packs, then the community stages downloaded, given the built-in ids (which they may never take).</summary>
    public static Func<ISet<string>, IEnumerable<LevelDef>> InstalledPackStages =
        static ids => Online.PackStore.InstalledStages(ids, Online.CommunityDownloads.InDataFolder().Packs());

    public static StageCatalog Load() => Load(ReadBuiltIn());

    /// <summary>The built-in stage files parsed, in order; a file that does not parse is logged and left out. Safe on a worker.</summary>
    public static List<(string Path, LevelDef Def)> ReadBuiltIn() =>
        ReadBuiltIn(static (path, problem) => Log.Error("bad level " + path + ": " + problem));

    /// <summary>The catalogue of the built-in stages read by <see cref="ReadBuiltIn"/>, then the installed packs' stages.</summary>
    public static StageCatalog Load(IEnumerable<(string Path, LevelDef Def)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var catalog = new StageCatalog();
        foreach ((string path, LevelDef def) in files)
        {
            catalog.Stages.Add(def);
            catalog._sources[def] = path;
        }
        catalog.BundledCount = catalog.Stages.Count;
        var builtIn = new HashSet<string>(catalog.Stages.Select(s => s.Id ?? ""), StringComparer.Ordinal);
        catalog.Stages.AddRange(InstalledPackStages(builtIn));
        catalog.OwnFrom = catalog.Stages.Count;
        // An own stage may not take an id that is already listed: records are kept by id.
        var taken = new HashSet<string>(catalog.Stages.Select(s => s.Id ?? ""), StringComparer.Ordinal);
        catalog.Stages.AddRange(Editor.MyStages.InDataFolder().Load().Where(s => taken.Add(s.Id ?? "")));
        return catalog;
    }

    /// <summary>The built-in stage files in order, each with its resource path; a file that does not parse goes to <paramref name="bad"/>.</summary>
    public static List<(string Path, LevelDef Def)> ReadBuiltIn(Action<string, string>? bad)
    {
        var list = new List<(string, LevelDef)>();
        foreach ((string path, string text) in Resources.LoadFolderText("Levels", ".json"))
        {
            try
            {
                list.Add((path, StageFile.Parse(text)));
            }
            catch (FormatException e)
            {
                bad?.Invoke(path, e.Message);
            }
        }
        return list;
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

    public bool IsPlayable(int index) => index >= 0 && index < Stages.Count && !_unplayable.Contains(Stages[index]);

    /// <summary>Takes a stage that does not build out of play until the game restarts.</summary>
    public void MarkUnplayable(int index)
    {
        if (index >= 0 && index < Stages.Count)
            _unplayable.Add(Stages[index]);
    }

    /// <summary>Where a stage came from, for a log line: its resource path, else its id.</summary>
    public string Describe(int index)
    {
        if (index < 0 || index >= Stages.Count)
            return "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LevelDef def = Stages[index];
        string name = _sources.TryGetValue(def, out string? path) ? path : "\"" + (def.Id ?? "") + "\"";
        return new string([.. name.Take(120).Select(static c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c)]);
    }

    /// <summary>The first playable stage from <paramref name="start"/> on, wrapping round; -1 when none is.</summary>
    public int PlayableFrom(int start)
    {
        for (int k = 0; k < Stages.Count; k++)
        {
            int i = ((start + k) % Stages.Count + Stages.Count) % Stages.Count;
            if (IsPlayable(i))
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

    /// <summary>
    /// What "PLAY" starts: the stage after the last one once that is cleared, passing over stages
    /// that did not build; -1 when no stage is playable.
    /// </summary>
    public int NextStageToPlay(out bool isNew)
    {
        int i = LastStageIndex();
        if (IsPlayable(i) && Progress.Cleared(Stages[i]))
        {
            for (int next = i + 1; next < Stages.Count; next++)
            {
                if (IsPlayable(next))
                {
                    isNew = !Progress.Cleared(Stages[next]);
                    return next;
                }
            }
        }
        int pick = IsPlayable(i) ? i : PlayableFrom(i + 1);
        isNew = pick >= 0 && Progress.Attempts(Stages[pick]) == 0;
        return pick;
    }
}
