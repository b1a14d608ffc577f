/*
 * Checks how two recorded runs over the same stage are compared, take-off by take-off. A typical
 * test builds a small stage, asks the solver for a winning list of held ticks, turns that list
 * into replays and hands them to `GhostDiff.Compare`. The expected rows come from
 * `ReplayCheck.Run`, so the comparison has to agree with the scoring of each run replayed alone.
 * Other tests pass hand-made `TakeOff` lists straight to `Compare`, which fixes column, grade and
 * timing exactly without any simulation.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class GhostDiffTests
{
    /// <summary>
    /// Spikes stand at columns 8, 14, 22 and 30, so a clearing run makes four judged jumps and the
    /// diff has four rows.
    /// </summary>
    private const string Spiky = "........^.....^.......^.......^.....";

    private static Level Stage() => Stages.Make(Spiky);

    /// <summary>
    /// The id and layout hash are taken from the stage itself because `GhostDiff.TakeOffs` throws
    /// when either differs. `held` lists the ticks on which the button is down.
    /// </summary>
    private static Replay Route(Level level, IEnumerable<int> held)
    {
        var r = new Replay { StageId = level.Def.Id!, StageHash = Replay.LevelHash(level.Def) };
        r.SetInput(held);
        return r;
    }

    private static List<int> PerfectRoute(Level level)
    {
        Solver.Result solved = Solver.Solve(level, true, 0, false);
        // Stops here if the stage can't be cleared, so that a solver failure isn't mistaken for a
        // diff failure further on.
        Assert.True(solved.Clearable);
        return solved.Route;
    }

    [Fact]
    public void ARunAgainstItselfPairsEveryTakeOffWithNothingGainedOrLost()
    {
        Level level = Stage();
        Replay run = Route(level, PerfectRoute(level));

        GhostDiff.Result diff = GhostDiff.Compare(level, run, run);

        Assert.Equal(ReplayCheck.Run(level, run).Jumps.Count, diff.Rows.Count);
        Assert.All(diff.Rows, r => Assert.Equal((0, 0L, true, true), (r.Delta, r.Gap, r.Mine.HasValue, r.Ghost.HasValue)));
        Assert.Empty(GhostDiff.BiggestLosses(diff, 3));
    }

    [Fact]
    public void APressMovedOntoTheBeatGainsAndOneMadeLateLosesAtTheirObstaclesAlone()
    {
        // Editing entries 0 and 2 below moves the first and third jumps, which relies on the route
        // holding one tick per jump, in stage order.
        Level level = Stage();
        List<int> ghostHeld = PerfectRoute(level);
        // The route's take-offs land 33 ms late. Mine: the first press 8 ticks earlier (on the
        // beat), the third 12 ticks later (83 ms: a Good).
        List<int> mineHeld = [.. ghostHeld];
        // At 240 ticks a second, 8 ticks are 33 ms and 12 ticks are 50 ms, so the third press goes
        // from 33 ms late to 83 ms.
        mineHeld[0] -= 8;
        mineHeld[2] += 12;
        Replay ghost = Route(level, ghostHeld), mine = Route(level, mineHeld);
        ReplayCheck.Result mineRun = ReplayCheck.Run(level, mine), ghostRun = ReplayCheck.Run(level, ghost);
        Assert.True(mineRun.Won && ghostRun.Won);

        GhostDiff.Result diff = GhostDiff.Compare(level, mine, ghost);

        Assert.Equal(4, diff.Rows.Count);
        Assert.All(diff.Rows, r => Assert.True(r.Mine.HasValue && r.Ghost.HasValue));
        // Jumps 0 and 2 change and the untouched jumps 1 and 3 must give 0. The first term uses
        // 1000 points because my first press is now on the beat.
        int[] delta = [1000 * 10 - Rhythm.Points(ghostRun.Jumps[0].OffsetMs) * 10, 0, (Rhythm.Points(mineRun.Jumps[2].OffsetMs) - Rhythm.Points(ghostRun.Jumps[2].OffsetMs)) * 10, 0];
        Assert.Equal(delta, diff.Rows.Select(r => r.Delta));
        Assert.True(delta[0] > 0 && delta[2] < 0);
        // The gap is a running sum of the deltas: it holds its value over the unchanged second and
        // fourth rows and ends at the difference of the two scores.
        Assert.Equal([delta[0], delta[0], delta[0] + delta[2], delta[0] + delta[2]], diff.Rows.Select(r => r.Gap));
        Assert.Equal(mineRun.Score - ghostRun.Score, diff.FinalGap);
        Assert.Equal((mineRun.Score, ghostRun.Score), (diff.MineScore, diff.GhostScore));

        GhostDiff.Row lost = Assert.Single(GhostDiff.BiggestLosses(diff, 3));
        Assert.Equal(diff.Rows[2], lost);
        // The reported tile is where the runner stood at my take-off tick, which is not the column
        // of the obstacle.
        Assert.Equal(Fx.FloorDiv(level.XAt(lost.Mine!.Value.Tick), Fx.One), lost.Tile);
        Assert.Equal($"\u2212{-delta[2]} at tile {lost.Tile}: Good instead of Perfect", GhostDiff.LossText(lost));
    }

    /// <summary>
    /// The ring hangs two rows up at column 4. The runner's own tile when the ring fires is stored
    /// separately in `Tile`, so the row can be matched by ring while the text names the place.
    /// </summary>
    [Fact]
    public void ARingTakeOffIsKeyedByTheRingsColumn()
    {
        // Held from the start: a jump, then the ring above the runway while still held.
        Level level = Stages.Make("....O..../........./.........");
        Replay held = Route(level, Enumerable.Range(1, 400));

        List<TakeOff> takeOffs = GhostDiff.TakeOffs(level, held);

        Assert.Equal(ReplayCheck.Run(level, held).Jumps.Select(j => (j.Tick, j.Grade, j.OffsetMs, j.Ring)),
            takeOffs.Select(t => (t.Tick, t.Grade, t.OffsetMs, t.Ring)));
        TakeOff ring = Assert.Single(takeOffs, t => t.Ring);
        Assert.Equal(level.Rings[0].C, ring.Column);
        Assert.Equal(Fx.FloorDiv(level.XAt(ring.Tick), Fx.One), ring.Tile);
    }

    [Fact]
    public void TakeOffsOnlyOneRunMadeStandAloneInStageOrder()
    {
        // The tile is set one less than the column, so a mix-up of the two would show in the rows.
        static TakeOff T(int column, bool ring, Grade grade, double ms) =>
            new(column * 240, column - 1, column, ring, grade, ms, Rhythm.Points(ms) * Rhythm.ScorePerPoint);
        TakeOff[] mine = [T(8, false, Grade.Perfect, 0), T(14, false, Grade.Good, 100), T(14, true, Grade.Perfect, 5)];
        TakeOff[] ghost = [T(8, false, Grade.Perfect, 0), T(12, false, Grade.Perfect, 0), T(14, false, Grade.Perfect, 20)];

        GhostDiff.Result diff = GhostDiff.Compare(mine, ghost);

        // Column 14 gives two rows because a ring and a ground jump there have different keys; the
        // ground jump comes first.
        Assert.Equal([(8, false), (12, false), (14, false), (14, true)], diff.Rows.Select(r => (r.Column, r.Ring)));
        // An unmatched take-off counts in full: -10,000 for the ghost's at 12, +10,000 for my ring
        // at 14. The deltas add up to -3,890, which is 25,710 against 29,600.
        Assert.Equal([0, -10_000, 5_710 - 9_600, 10_000], diff.Rows.Select(r => r.Delta));
        Assert.Equal(diff.MineScore - diff.GhostScore, diff.FinalGap);
        // Only rows with a negative delta are losses, so asking for three returns two. With a
        // limit of one, the 10,000 loss is kept over the 3,890 one.
        Assert.Equal([diff.Rows[1], diff.Rows[2]], GhostDiff.BiggestLosses(diff, 3));
        Assert.Equal([diff.Rows[1]], GhostDiff.BiggestLosses(diff, 1));
    }

    /// <summary>
    /// Different grades are named by grade, equal grades by rounded milliseconds, and a missing
    /// side as not judged. The last row is a gain and takes a plus sign. The tile in the text is
    /// the take-off's 11, not its column 12.
    /// </summary>
    [Theory]
    [InlineData(Grade.Good, 100.0, Grade.Perfect, 0.0, "\u22124290 at tile 11: Good instead of Perfect")]
    [InlineData(Grade.Perfect, 30.4, Grade.Perfect, -2.0, "\u2212820 at tile 11: Perfect +30 ms instead of \u22122 ms")]
    [InlineData(null, 0.0, Grade.Great, 40.0, "\u22128710 at tile 11: not judged instead of Great")]
    [InlineData(Grade.Great, 40.0, null, 0.0, "+8710 at tile 11: Great where the other run was not judged")]
    public void ALossSaysWhatEachRunDidThere(Grade? mineGrade, double mineMs, Grade? ghostGrade, double ghostMs, string text)
    {
        // A null grade yields no take-off, which becomes an empty list for that side below.
        TakeOff? Side(Grade? g, double ms) => g is { } grade ? new TakeOff(0, 11, 12, false, grade, ms, Rhythm.Points(ms) * Rhythm.ScorePerPoint) : null;
        GhostDiff.Result diff = GhostDiff.Compare(Side(mineGrade, mineMs) is { } m ? [m] : [], Side(ghostGrade, ghostMs) is { } g ? [g] : []);

        Assert.Equal(text, GhostDiff.LossText(Assert.Single(diff.Rows)));
    }

    /// <summary>
    /// The id is put back before the hash is changed, so each check is seen to refuse the replay by
    /// itself.
    /// </summary>
    [Fact]
    public void AReplayOfAnotherStageOrLayoutIsRefused()
    {
        Level level = Stage();
        Replay other = Route(level, PerfectRoute(level));
        other.StageId = "elsewhere";
        Assert.Equal("different stage", Assert.Throws<ArgumentException>(() => GhostDiff.TakeOffs(level, other)).Message);
        other.StageId = level.Def.Id!;
        other.StageHash++;
        Assert.Equal("stage layout changed since this run", Assert.Throws<ArgumentException>(() => GhostDiff.TakeOffs(level, other)).Message);
    }
}
