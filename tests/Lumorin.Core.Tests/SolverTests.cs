/*
 * Checks the route search against the simulation it plans for. Solver.Solve returns a route as the
 * ticks on which the input is held, and the tests replay that route through Solver.Replay or
 * Sim.Step to confirm the clear, its finish tick and its timing on the beat grid. Stages that
 * cannot be cleared, a tick limit and a state budget show what is reported when no route is found.
 * The key test fixes which parts of a state the search may treat as equal.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class SolverTests
{
    [Fact]
    public void AStageWithoutObstaclesNeedsNoInput()
    {
        Level l = Stages.Make("......");
        Solver.Result r = Solver.Solve(l, false, 0, false);
        Assert.True(r.Clearable);
        Assert.Empty(r.Route);
        // A run is won only once X is strictly past the last tile, hence one unit beyond 6 tiles.
        Assert.Equal(l.TickAtX(6 * Fx.One + 1), r.FinishTick);
        Assert.Equal(100, r.DeepestPercent);
    }

    [Theory]
    [InlineData("........^.......")]
    [InlineData("......##.....^^.....")]
    [InlineData("....P.......^......")]
    [InlineData("......__....T.T.T......")]
    [InlineData("......O/......./......./......./.......^^^^^^^^.......")]
    public void SolvedRoutesReplayToAClear(string segment)
    {
        Level l = Stages.Make(segment);
        Solver.Result r = Solver.Solve(l, false, 0, false);
        Assert.True(r.Clearable);
        // The route must come out in ascending tick order.
        Assert.Equal(r.Route.Order(), r.Route);
        // The last argument is a tick limit; 0 lets the replay run to its end, while 10 in a later
        // test stops it at tick 10.
        SimState end = Solver.Replay(l, r.Route, null, 0);
        Assert.True(end.Won);
        Assert.Equal(r.FinishTick, end.Tick);
        Assert.True(r.MaxFrontier >= 1);
    }

    [Fact]
    public void AWallHigherThanAJumpCannotBeCleared()
    {
        // Rows are listed from the top down, so the blocks in column 9 form a wall four tiles high
        // standing on the ground.
        Level l = Stages.Make(".........#/.........#/.........#/.........#");
        Solver.Result r = Solver.Solve(l, false, 0, false);
        Assert.False(r.Clearable);
        Assert.Equal(8, r.FurthestTile); // the runner's box touches column 9 while its left edge is in 8
        Assert.InRange(r.DeepestPercent, 80, 82); // x 8.2 of 10 tiles at the most
        Assert.Empty(r.Route);
    }

    [Fact]
    public void PerfectOnlyRefusesAStageWhoseJumpMissesTheGrid()
    {
        // One line a beat: the only take-offs that clear this spike fall well between two lines.
        Level l = Stages.Make(d => d.JudgeDiv = 1, "........^....");
        // Clearing without the timing rule comes first, so the refusal below can only come from
        // the grid.
        Assert.True(Solver.Solve(l, false, 0, false).Clearable);
        Solver.Result perfect = Solver.Solve(l, true, 0, false);
        Assert.False(perfect.Clearable);
        Assert.True(perfect.DeepestPercent < 100);
    }

    [Fact]
    public void PerfectAndOnBeatRoutesLandOnTheGrid()
    {
        Level l = Stages.Make(".........^.......^^.........");
        // Each mode is held to its own window in milliseconds: 35 for perfect only,
        // Solver.OnBeatMs for on beat.
        foreach ((bool perfect, bool onBeat, double window) in new[] { (true, false, 35.0), (false, true, Solver.OnBeatMs) })
        {
            Solver.Result r = Solver.Solve(l, perfect, 0, onBeat);
            Assert.True(r.Clearable);
            var score = new RhythmScore();
            var s = SimState.New();
            var held = new HashSet<int>(r.Route);
            // Winning is the only way out of this loop, so it relies on the route really clearing
            // the stage.
            while (!s.Won)
            {
                Sim.Step(ref s, held.Contains(s.Tick + 1), l);
                if (score.TryAdd(l, s, out _, out double offset))
                    Assert.InRange(Math.Abs(offset), 0, window);
            }
            // Judged equals Perfect only if no judged action got a lower grade, so on-beat routes
            // must score as perfect too.
            Assert.Equal(score.Judged, score.Perfect);
        }
    }

    [Fact]
    public void AShortTickLimitEndsTheSearch()
    {
        Level l = Stages.Make("........^.......");
        // At 120 bpm and 4 tiles a beat a tile takes 30 ticks. The run starts at x -4, so 100
        // ticks end near x -0.67, before the first column.
        Solver.Result r = Solver.Solve(l, false, 100, false);
        Assert.False(r.Clearable);
        Assert.True(r.DeepestPercent < 100);
    }

    [Fact]
    public void ReplayFeedsAGivenScoreFromScratch()
    {
        Level l = Stages.Make("........^.......");
        Solver.Result r = Solver.Solve(l, false, 0, false);
        var score = new RhythmScore();
        // This earlier judgement must be dropped by the replay; if it were kept, the count below
        // would include it as well as the route's own.
        score.Add(0);
        Solver.Replay(l, r.Route, score, 0);
        Assert.Equal(1, score.Judged);
        SimState cut = Solver.Replay(l, r.Route, null, 10);
        Assert.Equal(10, cut.Tick);
    }

    [Fact]
    public void KeysMergeOnTheVerticalStateOnly()
    {
        var a = new SimState { Tick = 5, X = 1, Y = 7, Vy = -3, Grounded = true, UsedRings = 2, Coyote = 8, PressTick = 1 };
        // Tick, X, PressTick and Held differ here, yet the keys must match. Coyote and Grounded
        // have to stay in the key, because they decide whether a press can still jump.
        var b = a with { Tick = 6, X = 9, PressTick = 4, Held = true };
        Assert.Equal(new Solver.Key(a), new Solver.Key(b));
        Assert.Equal(new Solver.Key(a).GetHashCode(), new Solver.Key(b).GetHashCode());
        Assert.NotEqual(new Solver.Key(a), new Solver.Key(a with { Coyote = 7 }));
        Assert.NotEqual(new Solver.Key(a), new Solver.Key(a with { Grounded = false }));
    }

    [Fact]
    public void AStateBudgetStopsTheSearchAndChangesNothingBelowIt()
    {
        Level l = Stages.Make("......O/......./......./......./.......^^^^^^^^.......", "..^...^..");
        Solver.Result free = Solver.Solve(l, false, 0, false);
        // A budget equal to the states the free search used is enough; only going over it stops
        // the search.
        Solver.Result roomy = Solver.Solve(l, false, 0, false, free.States);
        Assert.Equal((true, free.FinishTick, free.MaxFrontier, free.States, free.FurthestTile, false),
            (roomy.Clearable, roomy.FinishTick, roomy.MaxFrontier, roomy.States, roomy.FurthestTile, roomy.TooLarge));
        Assert.Equal(free.Route, roomy.Route);

        Solver.Result tight = Solver.Solve(l, false, 0, false, free.States / 2);
        Assert.True(tight.TooLarge);
        Assert.False(tight.Clearable);
        // The search stops after passing its budget, so the count is at least one above it.
        Assert.InRange(tight.States, free.States / 2 + 1, free.States);
    }
}
