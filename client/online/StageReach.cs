using Lumorin.Core;

namespace Lumorin.Online;

/// <summary>
/// The score a stage lets a run reach: what the solver's route of Perfect take-offs scores (any
/// clearing route when the stage has no all-Perfect one). Worked out once per stage content,
/// ahead of time on the thread pool for the stages it is told of, else when first asked.
/// </summary>
public sealed class StageReach
{
    /// <summary>About three times what the longest built-in stage needs; a stage past it counts as unknown.</summary>
    public const long MaxStates = 5_000_000;

    private readonly Dictionary<ulong, Task<int>> _byHash = [];

    /// <summary>Starts working out these stages' reach, so that the boards seldom wait for a search (a few tenths of a second each).</summary>
    public void Prepare(IEnumerable<LevelDef> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        lock (_byHash)
        {
            foreach (LevelDef def in stages)
                _byHash.TryAdd(Replay.LevelHash(def), Task.Run(() => Solve(def)));
        }
    }

    /// <summary>The stage's reach, or 0 when it cannot be built or cleared within the search's budget.</summary>
    public int Of(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        ulong key = Replay.LevelHash(def);
        Task<int>? known;
        lock (_byHash)
        {
            if (!_byHash.TryGetValue(key, out known))
                _byHash[key] = known = Task.FromResult(Solve(def));
        }
        return known.GetAwaiter().GetResult();
    }

    public static int Solve(LevelDef def)
    {
        Level level;
        try
        {
            level = new Level(def);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return 0;
        }
        Solver.Result r = Solver.Solve(level, true, 0, false, MaxStates);
        if (!r.Clearable)
            r = Solver.Solve(level, false, 0, false, MaxStates);
        if (!r.Clearable)
            return 0;
        var score = new RhythmScore();
        Solver.Replay(level, r.Route, score, 0);
        return score.Score;
    }
}
