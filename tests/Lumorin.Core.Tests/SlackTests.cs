/*
 * Checks the measure of how far each tap of a run can move before the run fails. Slack.TapsOf
 * reduces held input to short taps, and Slack.Measure gives each tap its early and late room
 * around the beat, from which the difficulty figure comes. The tests compare both with plain
 * simulation through Sim.Step: one re-runs the whole stage for every shifted tap, the other steps
 * the taps beside the input they came from. Both rely on the same tap rule, which holds for
 * Slack.TapTicks ticks or until an event ends it.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class SlackTests
{
    // Every kind of tile, close enough together that a moved tap often meets the next obstacle.
    public static TheoryData<string, int, int> Courses => new()
    {
        { "........^.......^^......__......T.T.T.......S......", 120, 2 },
        { "......##.....^^..../......##...........", 132, 1 },
        { "....P.......^......O/.........../.........../.........__^^^^....", 100, 4 },
        { "......O.......O...../................/......______..______......", 148, 2 },
        { "vvvvvvvvvvvvvvvv..../..................../..................../..^.......S.....^^..", 116, 2 },
    };

    private static Level Make(string segment, int bpm, int div) => Stages.Make(d =>
    {
        d.Bpm = bpm;
        d.JudgeDiv = div;
    }, segment);

    /// <summary>The taps' run from the start, with one tap moved: the measure's stop-early rule must agree with it.</summary>
    private static bool ClearsFromScratch(Level level, IReadOnlyList<int> taps, int moved, int at)
    {
        // Works on a copy, since the caller uses the same list for every shift it tries.
        var presses = taps.ToArray();
        presses[moved] = at;
        var s = SimState.New();
        int holdEnd = -1;
        while (!s.Dead && !s.Won && s.Tick < 100_000)
        {
            // A step moves the runner into the next tick, so the input to look up is that of Tick
            // + 1.
            int t = s.Tick + 1;
            if (Array.IndexOf(presses, t) >= 0)
                holdEnd = t + Slack.TapTicks - 1;
            Sim.Step(ref s, t <= holdEnd, level);
            // A tap is spent once it causes an event. Without this, the rest of the hold could
            // take a ring or jump again.
            if (s.Event != SimEvent.None)
                holdEnd = -1;
        }
        return s.Won;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void WindowsMatchFullReRunsOfEveryMovedTap(string segment, int bpm, int div)
    {
        Level level = Make(segment, bpm, div);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        Assert.True(solved.Clearable);
        var input = new Replay();
        input.SetInput(solved.Route);
        List<int> taps = Slack.TapsOf(level, input, 0);
        Assert.NotEmpty(taps);

        Slack.Result r = Slack.Measure(level, taps, 0);

        Assert.True(r.Clears);
        Assert.Equal(taps, r.Taps.Select(t => t.Tick));
        for (int i = 0; i < taps.Count; i++)
        {
            Slack.Tap tap = r.Taps[i];
            // A moved tap must stay strictly between its neighbours, so that the order and number
            // of taps do not change. The first may go back to tick 1, and the last has no upper
            // limit.
            int prev = i > 0 ? taps[i - 1] : 0, next = i + 1 < taps.Count ? taps[i + 1] : int.MaxValue;
            bool Clears(int at) => at > prev && at < next && ClearsFromScratch(level, taps, i, at);

            Assert.Equal(Clears(tap.BeatTick), tap.OnBeat);
            // The scan starts on the beat if the run clears there, otherwise at the tap's own
            // tick, which is known to clear. It walks outwards to the first failure, so a separate
            // clearing stretch further away does not count.
            int from = tap.OnBeat ? tap.BeatTick : tap.Tick;
            int lo = from, hi = from;
            while (lo > from - 200 && Clears(lo - 1))
                lo--;
            while (hi < from + 200 && Clears(hi + 1))
                hi++;
            // Both sides are measured from the beat, not from the tap, so one can be negative.
            // With the beat at 60 and a clearing range of 63 to 70, Early is -3 and Late is 10.
            Assert.Equal(Math.Min(Slack.MaxShift, tap.BeatTick - lo), tap.Early);
            Assert.Equal(Math.Min(Slack.MaxShift, hi - tap.BeatTick), tap.Late);
        }
        Assert.Equal(r.Taps.Count(t => !t.OnBeat), r.OnBeatMisses);
        Assert.Equal(r.Taps.Min(t => t.Window), r.Narrowest);
        // With an even count this takes the lower of the two middle windows: four taps give index
        // 1.
        Assert.Equal(r.Taps.Select(t => t.Window).Order().ElementAt((taps.Count - 1) / 2), r.Median);
        Assert.Equal(Slack.DifficultyOf(r.OnBeatMisses, r.Narrowest, r.Median), r.Difficulty);
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void TapsMoveTheRunnerExactlyAsTheInputTheyCameFrom(string segment, int bpm, int div)
    {
        Level level = Make(segment, bpm, div);
        // A sloppy player: long holds that jump again on landing and pass through rings.
        var input = new Replay();
        var held = new List<int>();
        for (int start = 5; start < 4000; start += 97)
            held.AddRange(Enumerable.Range(start, 40));
        input.SetInput(held);
        List<int> taps = Slack.TapsOf(level, input, 0);
        // Taps must rise strictly, because the loop below waits for one tap at a time and would
        // stall on one that lies in the past.
        Assert.Equal(taps.Order().Distinct(), taps);

        SimState a = SimState.New(), b = SimState.New();
        int holdEnd = -1, next = 0;
        while (!a.Dead && !a.Won && a.Tick < 100_000)
        {
            int t = a.Tick + 1;
            if (next < taps.Count && taps[next] == t)
            {
                holdEnd = t + Slack.TapTicks - 1;
                next++;
            }
            Sim.Step(ref a, input.HeldAt(t), level);
            Sim.Step(ref b, t <= holdEnd, level);
            if (b.Event != SimEvent.None)
                holdEnd = -1;
            // PressTick is left out of the comparison: a long hold keeps its first tick through
            // later jumps, while each tap starts a press of its own.
            Assert.Equal((a.Y, a.Vy, a.Grounded, a.Dead, a.Won, a.UsedRings, a.Coyote, a.Event),
                (b.Y, b.Vy, b.Grounded, b.Dead, b.Won, b.UsedRings, b.Coyote, b.Event));
        }
    }

    [Theory]
    // bpm 120, 2 a beat: a line every 60 ticks; halves go up.
    [InlineData(120, 2, 0, 0)]
    [InlineData(120, 2, 29, 0)]
    [InlineData(120, 2, 30, 60)]
    [InlineData(120, 2, 91, 120)]
    // bpm 108, 1 a beat: a line every 133 1/3 ticks, so tick 200 lies half way to line 2, tick 267 (266.67).
    [InlineData(108, 1, 199, 133)]
    [InlineData(108, 1, 200, 267)]
    [InlineData(108, 1, 380, 400)]
    public void TheBeatTickIsTheTickNearestToTheNearestGridLine(int bpm, int div, int tick, int beat)
    {
        // Ties go up here, while Rhythm.OffsetMs sends them to the even line: at 120 bpm with two
        // lines a beat, tick 30 belongs to 60 here and to 0 there.
        Level level = Make("....", bpm, div);
        Assert.Equal(beat, Slack.BeatTick(level, tick));
    }

    /// <summary>
    /// The rows fit 100 a miss, plus 1000 / (narrowest + 5), plus 500 / (median + 5), with a
    /// negative narrowest counted as 0. The second row is 1000 / 13 + 500 / 25.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 60, 15.4 + 7.7)]
    [InlineData(0, 8, 20, 76.9 + 20)]
    [InlineData(2, -5, 30, 200 + 200 + 14.3)]
    public void TheDifficultyFigureFollowsItsFormula(int misses, int narrowest, int median, double expected) =>
        Assert.Equal(expected, Slack.DifficultyOf(misses, narrowest, median), 1);

    [Fact]
    public void TapsThatDoNotClearAreReportedAsSuch()
    {
        Level level = Make("........^.......", 120, 2);
        Slack.Result none = Slack.Measure(level, [], 0);
        Assert.False(none.Clears);
        // The spike is at column 8, and the runner's right edge leads X, so the run may end while
        // X is still in column 7.
        Assert.InRange(none.FinishTick, level.TickAtX(7 * Fx.One), level.TickAtX(9 * Fx.One));

        Level flat = Make("........", 120, 2);
        Slack.Result empty = Slack.Measure(flat, [], 0);
        Assert.True(empty.Clears);
        // With no taps there is no smallest window, so Narrowest takes the upper limit and the
        // column is -1.
        Assert.Equal((0, Slack.MaxShift, -1), (empty.OnBeatMisses, empty.Narrowest, empty.NarrowestColumn));
        Assert.Throws<ArgumentException>(() => Slack.Measure(flat, [30, 30], 0));
    }
}
