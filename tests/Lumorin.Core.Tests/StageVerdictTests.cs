/*
 * Checks the verdict on a whole stage, from solving it to the class of each tap's window.
 * StageVerdict.Of returns a kind, a route, the measured windows and a difficulty, and WindowOf
 * then sorts a single tap into wide, narrow or dying on the beat. Small stages are built so that
 * each leads to one kind of verdict.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class StageVerdictTests
{
    [Fact]
    public void AStageWithSpikesAJumpApartClearsPerfectlyAndEveryWindowReachesTheBeat()
    {
        Level level = Stages.Make("........^.......^.......__..............");
        StageVerdict v = StageVerdict.Of(level, CancellationToken.None);
        Assert.Equal(VerdictKind.ClearsPerfect, v.Kind);
        Assert.Equal(-1, v.DeadColumn);
        // Replays the route, so the verdict is not taken at its word.
        Assert.True(Solver.Replay(level, v.Route, null, 0).Won);
        Assert.NotNull(v.Windows);
        Assert.Equal(3, v.Windows.Taps.Count);
        Assert.All(v.Windows.Taps, t => Assert.NotEqual(TapWindow.DiesOnBeat, StageVerdict.WindowOf(t)));
        Assert.Equal(v.Windows.Difficulty, v.Difficulty);
    }

    [Fact]
    public void ASecondSpikeWhereTheOnBeatJumpLandsClearsOnlyOffTheBeatAndShowsRed()
    {
        // Judging every half beat (two tiles): the jump over column 16 taken on the beat lands on 18.
        Level level = Stages.Make("................^.^........");
        StageVerdict v = StageVerdict.Of(level, CancellationToken.None);
        Assert.Equal(VerdictKind.Clears, v.Kind);
        // One jump has to carry the runner over both spikes, hence a single tap.
        Slack.Tap tap = Assert.Single(v.Windows!.Taps);
        Assert.Equal(TapWindow.DiesOnBeat, StageVerdict.WindowOf(tap));
        Assert.True(v.Difficulty >= 100, "a press on the beat that dies weighs 100");
    }

    [Fact]
    public void AWallNoJumpClearsNamesTheColumnWhereEveryRouteDies()
    {
        StageVerdict v = StageVerdict.Of(Stages.Make(string.Join("/", Enumerable.Repeat("........#...", 5))), CancellationToken.None);
        Assert.Equal(VerdictKind.DoesNotClear, v.Kind);
        // The runner's right edge meets the wall at column 8 while X is still in column 7, so
        // either column may be named.
        Assert.InRange(v.DeadColumn, 7, 8);
        Assert.Empty(v.Route);
        Assert.Null(v.Windows);
    }

    [Fact]
    public void TheWindowClassesSplitAtTheNarrowMarkAndTheBeat()
    {
        // The narrow mark itself still counts as wide. The third tap keeps the wide values, which
        // shows that dying on the beat outranks the room around it.
        var wide = new Slack.Tap { OnBeat = true, Early = StageVerdict.NarrowTicks, Late = 40 };
        var narrow = wide with { Early = StageVerdict.NarrowTicks - 1 };
        var dies = wide with { OnBeat = false };
        Assert.Equal(
            [TapWindow.Wide, TapWindow.Narrow, TapWindow.DiesOnBeat],
            new[] { wide, narrow, dies }.Select(t => StageVerdict.WindowOf(t)));
    }

    [Fact]
    public void AStateBudgetTooSmallToDecideSaysSoInsteadOfGuessing()
    {
        StageVerdict v = StageVerdict.Of(Stages.Make("........^.......^......."), 10, CancellationToken.None);
        Assert.Equal(VerdictKind.TooLarge, v.Kind);
        // Clears is false for an undecided stage too, so only Kind tells it from one that cannot
        // be cleared.
        Assert.False(v.Clears);
    }

    [Fact]
    public void ACancelledVerdictStopsWithoutAnAnswer()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // ThrowsAny also accepts derived exceptions, such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => StageVerdict.Of(Stages.Make("....^...."), cancel.Token));
    }
}
