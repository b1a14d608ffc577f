/*
 * Pins down how submitted runs are identified and which are turned away as too exact. Runs come
 * from HumanRoute or the Solver, are reshaped by WithInput and go through SubmitCheck, whose
 * verdict carries either a run with its input key or a reason. Two runs share a key when their
 * take-offs fall on the same ticks, however the button was held otherwise.
 */
using Lumorin.Core;
using Lumorin.Server.Boards;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>What makes two runs the same run, and which runs no person plays, on a built-in stage of 21 take-offs.</summary>
public sealed class RunIdentityTests
{
    /// <summary>
    /// Must stay above Stage: static fields are initialised in the order they are written, and
    /// Stage reads this one.
    /// </summary>
    private static readonly Lazy<StageBook> Book = new(() => new StageBook(TestStages.Folder(), [], _ => { }));
    private static readonly Level Stage = Book.Value.Find("s01-first-steps") ?? throw new InvalidOperationException("no built-in stage");

    private static SubmitCheck.Verdict Check(Replay r) => SubmitCheck.Check("p", r.Encode(), Book.Value, 20, 0);

    /// <summary>
    /// Builds a run on Stage from the given held ticks; the source run lends only its stage id and
    /// hash. The claimed score comes from re-running the new input, so a stale claim can't
    /// influence the verdict.
    /// </summary>
    private static Replay WithInput(Replay from, IEnumerable<int> ticks)
    {
        var r = new Replay { StageId = from.StageId, StageHash = from.StageHash };
        r.SetInput(ticks);
        r.ClaimedScore = ReplayCheck.Run(Stage, r).Score;
        return r;
    }

    /// <summary>
    /// Spreads presses into single ticks with both ends included: a press from 40 to 42 gives 40,
    /// 41, 42.
    /// </summary>
    private static IEnumerable<int> Held(Replay r) =>
        r.Starts.Zip(r.Ends).SelectMany(p => Enumerable.Range(p.First, p.Second - p.First + 1));

    public static TheoryData<string> Copies => ["held two ticks longer", "a press in mid-air", "both"];

    [Theory]
    [MemberData(nameof(Copies))]
    public void ACopyThatLaunchesOnTheSameTicksIsTheSameRun(string copy)
    {
        Replay run = HumanRoute.Of(Stage, seed: 1);
        var ticks = Held(run).ToList();
        if (copy != "a press in mid-air")
        {
            // Lengthens the holds by the two ticks after their release. These may run into a later
            // press, hence the Distinct and Order below.
            for (int i = 0; i < run.Starts.Count; i++)
                ticks.AddRange([run.Ends[i] + 1, run.Ends[i] + 2]);
        }
        if (copy != "held two ticks longer")
        {
            // Half a jump after the first take-off the runner is high in the air: a press there launches nothing.
            int takeOff = ReplayCheck.Run(Stage, run).Jumps[0].Tick;
            ticks.Add(takeOff + Stage.JumpTicks / 2);
        }
        Replay copied = WithInput(run, ticks.Distinct().Order());

        SubmitCheck.Verdict original = Check(run), again = Check(copied);

        // Guards the test itself: the copy must really differ as a recording, or equal keys would
        // prove nothing.
        Assert.NotEqual(run.Encode(), copied.Encode());
        Assert.NotNull(original.Run);
        Assert.NotNull(again.Run);
        Assert.Equal(original.Run.InputKey, again.Run.InputKey);
        Assert.Equal(original.Run.Score, again.Run.Score);
    }

    [Fact]
    public void RunsThatLaunchOnOtherTicksAreOtherRuns()
    {
        string[] keys = [.. Enumerable.Range(1, 4).Select(seed => Check(HumanRoute.Of(Stage, seed)).Run!.InputKey)];
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }

    /// <summary>
    /// Defined here instead of loaded, so that edits to the built-in stages can't shift the stored
    /// keys below.
    /// </summary>
    private static readonly Level Pinned = new(new LevelDef
    {
        Id = "pinned",
        Bpm = 120,
        TilesPerBeat = 4,
        Segments = ["........", "......^.", "...^....", "..P.....", "........"],
    });

    /// <summary>Keys already stored name their runs: the same run must keep making the same key.</summary>
    [Theory]
    [InlineData("", "90dd5b7c28d67b6072e133931b3ef05ca0d0bcb1b4e014f3e032ff004f9ae409")]
    [InlineData("40,41,42,150,151,260", "6ce0da014f132a03a7df70f5a99a72b161c7706005bba4551a3f0c93a161e22a")]
    public void TheInputKeyOfARunStaysWhatItWas(string held, string stored)
    {
        var run = new Replay { StageId = "pinned", StageHash = Pinned.Hash };
        // Dropping empty entries turns "" into a run without a press, which has a key too.
        run.SetInput(held.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList());
        Assert.Equal(stored, SubmitCheck.InputKey(Pinned, run));
    }

    /// <summary>
    /// The key inside a verdict must equal the one computed directly, so the two paths can't drift
    /// apart.
    /// </summary>
    [Fact]
    public void ASubmissionMakesTheKeyOfItsRunFromItsOneReRun()
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            Replay run = HumanRoute.Of(Stage, seed);
            Assert.Equal(SubmitCheck.InputKey(Stage, run), Check(run).Run!.InputKey);
        }
    }

    [Fact]
    public void TheSolversRoutesAreTooExactAndPeopleLikeRunsPass()
    {
        Solver.Result onBeat = Solver.Solve(Stage, true, 0, true), any = Solver.Solve(Stage, false, 0, false);
        Replay beat = WithInput(HumanRoute.Of(Stage), onBeat.Route), route = WithInput(beat, any.Route);
        // The cheapest clear sits at the window's edges; the perfect route a constant two ticks late still clears.
        Replay late = WithInput(beat, onBeat.Route.Select(t => t + 2));
        Assert.True(ReplayCheck.Run(Stage, late).Valid);

        foreach (Replay exact in new[] { beat, route, late })
        {
            // Below this number of take-offs the spread isn't judged, so the TooExact verdict
            // would not be reached.
            Assert.True(ReplayCheck.Run(Stage, exact).Jumps.Count >= SubmitCheck.ExactTakeOffs);
            Assert.Equal(SubmitCheck.TooExact, Check(exact).Reason);
        }
        for (int seed = 1; seed <= 5; seed++)
        {
            SubmitCheck.Verdict v = Check(HumanRoute.Of(Stage, seed));
            Assert.Equal("", v.Reason);
            Assert.NotNull(v.Run);
        }
    }

    [Fact]
    public void FewerTakeOffsThanTheThresholdAreNotJudgedForTheirSpread()
    {
        // One take-off short of the threshold passes even with identical offsets; adding one more
        // tips it.
        var exact = Enumerable.Repeat(new ReplayCheck.Judged { OffsetMs = 33.3 }, SubmitCheck.ExactTakeOffs - 1).ToList();
        Assert.False(SubmitCheck.IsTooExact(exact));
        exact.Add(new ReplayCheck.Judged { OffsetMs = 33.3 });
        Assert.True(SubmitCheck.IsTooExact(exact));
        // Two ticks between the early and the late presses is a person's spread.
        var spread = exact.Select((j, i) => new ReplayCheck.Judged { OffsetMs = i % 2 == 0 ? 25 : 41.7 }).ToList();
        Assert.False(SubmitCheck.IsTooExact(spread));
        // At the edge of the window either side, always the same distance from the beat: a program's.
        var edge = exact.Select((j, i) => new ReplayCheck.Judged { OffsetMs = i % 3 == 0 ? -140 : 140 }).ToList();
        Assert.True(SubmitCheck.IsTooExact(edge));
    }
}
