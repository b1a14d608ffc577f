using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>
/// What the clear's Compare view needs: the stage, the ghost that was raced and the diff of the
/// two runs, worked out only when the view opens.
/// </summary>
public sealed record GhostComparison(string StageName, string GhostName, int StageWidth, Func<GhostDiff.Result> Diff)
{
    /// <summary>
    /// The comparison of a clean run with the ghost it raced; null without a ghost, after a
    /// continue (the replay then is not the run as played) or when the ghost is of another layout.
    /// </summary>
    public static GhostComparison? Of(Level level, GhostRun? ghost, int deaths, Func<Replay> mine)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (ghost?.Replay is not { } theirs || deaths > 0)
            return null;
        if (theirs.StageId != (level.Def.Id ?? "") || theirs.StageHash != Replay.LevelHash(level.Def))
            return null;
        // The run is taken now: the driver's record moves on with the next attempt.
        Replay ours = mine();
        return new GhostComparison(level.Def.Name ?? level.Def.Id ?? "", ghost.Name, level.Width,
            () => GhostDiff.Compare(level, ours, theirs));
    }
}
