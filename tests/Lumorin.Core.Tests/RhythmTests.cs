/*
 * Checks rhythm scoring from a single offset up to a whole run. Rhythm turns a take-off into
 * milliseconds from the judging grid and that offset into points and a grade, and RhythmScore
 * gathers the results into score, accuracy, combo and rank. Some tests feed offsets straight to
 * Add, while the later ones build SimState values by hand and go through TryAdd, which first
 * decides whether the take-off counts. A RhythmScore carries its combo, continues and credited
 * obstacles from call to call, so the order of calls inside a test matters.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class RhythmTests
{
    [Theory]
    // Window edges are inclusive: |o| <= 10 is critical, <= 35 Perfect, <= 70 Great.
    [InlineData(0.0, 1000, Grade.Perfect)]
    [InlineData(10.0, 1000, Grade.Perfect)]
    [InlineData(-10.0, 1000, Grade.Perfect)]
    [InlineData(12.5, 990, Grade.Perfect)]
    [InlineData(22.5, 950, Grade.Perfect)]
    [InlineData(35.0, 900, Grade.Perfect)]
    [InlineData(35.0001, 900, Grade.Great)]
    [InlineData(-52.5, 800, Grade.Great)]
    [InlineData(70.0, 700, Grade.Great)]
    [InlineData(70.0001, 700, Grade.Good)]
    [InlineData(105.0, 550, Grade.Good)]
    [InlineData(140.0, 400, Grade.Good)]
    [InlineData(-400.0, 400, Grade.Good)]
    public void PointsAndGrades(double offset, int points, Grade grade)
    {
        // The rows fit straight lines between the window edges: 1000 points at 10 ms, 900 at 35,
        // 700 at 70 and 400 at 140, where the fall stops. For example, 52.5 lies half way from 35
        // to 70 and gives 800.
        Assert.Equal(points, Rhythm.Points(offset));
        Assert.Equal(grade, Rhythm.Judge(offset));
    }

    [Theory]
    // bpm 120, judgeDiv 2: grid lines every 250 ms (60 ticks).
    [InlineData(2, 60, 0.0)]
    [InlineData(2, 61, 1000.0 / 240)]
    [InlineData(2, 59, -1000.0 / 240)]
    [InlineData(2, 30, 125.0)]   // exactly between two lines: the even line (0) is nearer by rounding
    [InlineData(2, 90, -125.0)]  // 1.5 grids rounds to 2
    [InlineData(1, 60, 250.0)]   // one line a beat: 0.5 rounds to 0
    [InlineData(4, 30, 0.0)]
    public void OffsetToTheNearestGridLine(int judgeDiv, int tick, double expected)
    {
        // A tick lasts 1000 / 240 ms, and a negative offset means before the line. With judgeDiv 4
        // the lines are 30 ticks apart, so tick 30 lies on one.
        Level l = Stages.Make(d => d.JudgeDiv = judgeDiv, "....");
        Assert.Equal(expected, Rhythm.OffsetMs(l, tick), 9);
    }

    [Fact]
    public void JudgedOffsetIsMeasuredAtThePressAndClamped()
    {
        Level l = Stages.Make("....");
        var s = new SimState { Tick = 60, PressTick = 57 };
        // The line is chosen by the take-off at tick 60, not by the press: tick 57 is 3 ticks
        // early, or 12.5 ms. A press at tick 0 is 250 ms early and is cut to -140, although tick 0
        // is itself on a line.
        Assert.Equal(-12.5, Rhythm.JudgedOffsetMs(l, s), 9);
        s.PressTick = 0;
        Assert.Equal(-140.0, Rhythm.JudgedOffsetMs(l, s));
    }

    [Fact]
    public void TenCriticalTakeOffsAndTheContinuePenalties()
    {
        var score = new RhythmScore();
        for (int i = 0; i < 10; i++)
            score.Add(i - 5.0);
        Assert.Equal((100_000, 1.0, "S", 10, 10), (score.Score, score.Accuracy, score.Rank, score.Combo, score.MaxCombo));
        // The average takes absolute offsets: -5 to 4 add up to 25 over 10 take-offs. A signed
        // mean would cancel out to -0.5.
        Assert.Equal(2.5, score.AvgOffsetMs);

        RhythmScore snapshot = score.Snapshot();
        score.RestoreFrom(snapshot);
        Assert.Equal((90_000, 1), (score.Score, score.Continues));
        Assert.Equal(0.95, score.Accuracy, 12);
        // Continues add up on the live score even when the same snapshot is restored again. At a
        // tenth off for each, six would leave 0.4 without the floor.
        for (int i = 0; i < 5; i++)
            score.RestoreFrom(snapshot);
        Assert.Equal(50_000, score.Score); // the multiplier stops at one half
    }

    [Fact]
    public void NothingJudgedIsRankC()
    {
        var score = new RhythmScore();
        Assert.Equal((0, 0.0, "C", 0.0), (score.Score, score.Accuracy, score.Rank, score.AvgOffsetMs));
    }

    [Theory]
    [InlineData(42.0, "A")]  // 860 points: accuracy 0.86
    [InlineData(52.5, "B")]  // 800
    [InlineData(70.0, "C")]  // 700
    public void RankBands(double offset, string rank)
    {
        var score = new RhythmScore();
        score.Add(offset);
        Assert.Equal(rank, score.Rank);
    }

    [Fact]
    public void RestoreKeepsTheSnapshotsMaxComboAndClearsTheCombo()
    {
        var score = new RhythmScore();
        score.Add(0);
        score.Add(0);
        RhythmScore snapshot = score.Snapshot();
        // These two must not reach the snapshot; the restore below would otherwise bring back four
        // Perfects instead of two.
        score.Add(0);
        score.Add(0);
        Assert.Equal(4, score.MaxCombo);
        score.RestoreFrom(snapshot);
        Assert.Equal((2, 0, 2, 1), (score.MaxCombo, score.Combo, score.Perfect, score.Continues));
    }

    [Fact]
    public void AGoodBreaksTheComboAndAnUnjudgedJumpDoesNot()
    {
        var score = new RhythmScore();
        score.Add(0);
        score.Add(-80);
        Assert.Equal((0, 1, 1), (score.Combo, score.MaxCombo, score.Good));

        // The spikes stand at columns 10 and 40. A jump from 20 covers four tiles and so ends far
        // short of the second one.
        Level l = Stages.Make(new string('.', 10) + "^" + new string('.', 29) + "^" + new string('.', 10));
        score.Reset();
        score.Add(0);
        // A jump between the spikes, inside the judging window: no obstacle within a jump length.
        int tick = l.TickAtX(20 * Fx.One);
        var s = new SimState { Tick = tick, X = l.XAt(tick), Event = SimEvent.Jump, PressTick = tick };
        Assert.False(score.TryAdd(l, s, out _, out _));
        Assert.Equal(1, score.Combo);
    }

    [Fact]
    public void EachObstacleColumnCreditsOneJump()
    {
        Level l = Stages.Make(new string('.', 12) + "^" + new string('.', 12));
        var score = new RhythmScore();
        int tick = l.TickAtX(9 * Fx.One);
        var first = new SimState { Tick = tick, X = l.XAt(tick), Event = SimEvent.Jump, PressTick = tick };
        Assert.True(score.TryAdd(l, first, out _, out _));
        // Ten ticks later is a third of a tile further on, so the same spike at column 12 is still
        // within the jump.
        var again = first with { Tick = tick + 10, X = l.XAt(tick + 10), PressTick = tick + 10 };
        Assert.False(score.TryAdd(l, again, out _, out _));
        Assert.Equal(1, score.Judged);
        Assert.True(Rhythm.Counts(l, again)); // judged against no earlier jump it would count
    }

    [Fact]
    public void RingTakeOffsCountWithoutAnObstacleButOnlyInsideTheWindow()
    {
        Level l = Stages.Make(new string('.', 20) + "O/" + new string('.', 21), new string('.', 20));
        var score = new RhythmScore();
        int inside = l.ScoreEndTick - 5;
        var ring = new SimState { Tick = inside, X = l.XAt(inside), Event = SimEvent.Ring, PressTick = inside };
        Assert.True(score.TryAdd(l, ring, out _, out _));
        // The copy keeps X and PressTick, so the take-off tick alone leaves the window.
        var late = ring with { Tick = l.ScoreEndTick + 1 };
        Assert.False(score.TryAdd(l, late, out _, out _));
        var early = ring with { Tick = l.ScoreStartTick - 1 };
        Assert.False(score.TryAdd(l, early, out _, out _));
        var pad = ring with { Event = SimEvent.Pad };
        Assert.False(score.TryAdd(l, pad, out _, out _));
    }
}
