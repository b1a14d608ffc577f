using Lumorin.Core;

namespace Lumorin.Online;

/// <summary>
/// The score a stage lets a run reach: what the solver's route of Perfect take-offs scores (any
/// clearing route when the stage has no all-Perfect one). Worked out once per stage content.
/// </summary>
public sealed class StageReach
{
    /// <summary>About three times what the longest built-in stage needs; a stage past it counts as unknown.</summary>
    public const long MaxStates = 5_000_000;

    private readonly Dictionary<ulong, int> _byHash = [];

    /// <summary>The stage's reach, or 0 when it cannot be built or cleared within the search's budget.</summary>
    public int Of(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        ulong key = Replay.LevelHash(def);
        if (!_byHash.TryGetValue(key, out int reach))
            _byHash[key] = reach = Solve(def);
        return reach;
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
