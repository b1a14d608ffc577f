/*
 * Tests ReplayCheck.Run, which plays a recorded input again on a level and compares the outcome
 * with what the replay claims. Cleared supplies a level with a replay that passes; a test then
 * spoils one thing, such as the input, the claimed score or the stage identity, and checks the
 * reason given. Stages without obstacles need no solver, so those tests build their replay by
 * hand. The last theory edits the stage definition to show which fields take part in the layout
 * hash.
 */
using Lumorin.Core;

namespace Lumorin.Core.Tests;

public class ReplayCheckTests
{
    /// <summary>
    /// Spikes stand at columns 8 and 14 of 22, which is why the solved route has two jumps.
    /// </summary>
    private const string Spiky = "........^.....^.......";

    /// <summary>
    /// Solves the stage, then plays the route through a RhythmScore to learn the score it earns.
    /// The claim must come from that same route, because Run refuses a claim that is even one point
    /// off.
    /// </summary>
    private static (Level Level, Replay Replay) Cleared(string segment, Action<LevelDef>? tweak = null)
    {
        Level l = Stages.Make(d => tweak?.Invoke(d), segment);
        Solver.Result solved = Solver.Solve(l, false, 0, false);
        Assert.True(solved.Clearable);
        var score = new RhythmScore();
        Solver.Replay(l, solved.Route, score, 0);
        var r = new Replay { StageId = l.Def.Id!, StageHash = Replay.LevelHash(l.Def), ClaimedScore = score.Score };
        r.SetInput(solved.Route);
        return (l, r);
    }

    [Fact]
    public void ASolvedRouteIsAValidRankedClear()
    {
        (Level l, Replay r) = Cleared(Spiky);
        ReplayCheck.Result result = ReplayCheck.Run(l, r);
        Assert.True(result.Valid, result.Reason);
        Assert.Equal("", result.Reason);
        Assert.True(result.Won);
        Assert.Equal(2, result.Jumps.Count);
        // The three grades add up to the jump count, so no jump is left unjudged or graded twice.
        Assert.Equal(result.Perfect + result.Great + result.Good, result.Jumps.Count);
        Assert.All(result.Jumps, j => Assert.False(j.Ring));
        Assert.Equal(result.MaxCombo, result.Jumps.Max(j => j.Combo));
        Assert.True(result.Jumps[0].Tick < result.Jumps[1].Tick && result.Jumps[0].Percent <= result.Jumps[1].Percent);
        Assert.True(ReplayCheck.Ranked(result, r));
        // Changes only the replay, not the result: ranking also depends on the recorded deaths,
        // even for a valid clear.
        r.Deaths = 1;
        Assert.False(ReplayCheck.Ranked(result, r));
    }

    [Fact]
    public void NoInputDiesAtTheFirstSpike()
    {
        (Level l, Replay r) = Cleared(Spiky);
        // Starts and Ends are parallel lists, so both must be emptied together.
        r.Starts.Clear();
        r.Ends.Clear();
        ReplayCheck.Result result = ReplayCheck.Run(l, r);
        Assert.False(result.Valid);
        Assert.False(result.Won);
        // A separate run without input supplies the tick and percentage to compare with.
        SimState s = Stages.Run(l, _ => false);
        Assert.True(s.Dead);
        Assert.Equal($"the run dies at {s.Percent(l)}%", result.Reason);
        Assert.Equal("the run dies at 35%", result.Reason); // x 7.7 of 22 tiles, on the spike of column 8
        Assert.Equal(s.Tick, result.FinishTick);
    }

    [Fact]
    public void AnEmptyStageIsClearedWithoutInputForAScoreOfZero()
    {
        Level l = Stages.Make("........");
        // ClaimedScore keeps its default of 0, which matches a run without judged jumps.
        var r = new Replay { StageId = "t", StageHash = Replay.LevelHash(l.Def) };
        ReplayCheck.Result result = ReplayCheck.Run(l, r);
        Assert.True(result.Valid);
        Assert.Equal((0, 0), (result.Score, result.Jumps.Count));
    }

    [Fact]
    public void AClaimOnePointOffIsRefusedWithTheRunFilledIn()
    {
        (Level l, Replay r) = Cleared(Spiky);
        int real = r.ClaimedScore;
        r.ClaimedScore = real + 1;
        ReplayCheck.Result result = ReplayCheck.Run(l, r);
        Assert.False(result.Valid);
        Assert.Equal($"claimed score {real + 1} but the run scores {real}", result.Reason);
        Assert.True(result.Won);
        Assert.Equal(real, result.Score);
        Assert.Equal(2, result.Jumps.Count);
    }

    [Fact]
    public void HoldingPastTheEndStopsAtTheFirstWinningTick()
    {
        Level l = Stages.Make("........");
        var r = new Replay { StageId = "t", StageHash = Replay.LevelHash(l.Def) };
        // Holds far beyond the end of the short stage; the ticks after the win must not move
        // FinishTick.
        r.SetInput(Enumerable.Range(0, 5000));
        ReplayCheck.Result result = ReplayCheck.Run(l, r);
        Assert.True(result.Won);
        // One unit past 8 tiles, since X must exceed the width to win.
        Assert.Equal(l.TickAtX(8 * Fx.One + 1), result.FinishTick);
    }

    [Fact]
    public void IdentityIsCheckedInOrder()
    {
        (Level l, Replay r) = Cleared(Spiky);
        // Version and stage id are both wrong here, so the message shows which is tested first.
        // The faults are then mended one at a time to reach the next check.
        r.Sim = 3;
        r.StageId = "other";
        Assert.Equal("made with another game version", ReplayCheck.Run(l, r).Reason);
        r.Sim = Replay.SimVersion;
        Assert.Equal("different stage", ReplayCheck.Run(l, r).Reason);
        r.StageId = "t";
        // Flipping the lowest bit is enough to make the hash differ.
        r.StageHash ^= 1;
        Assert.Equal("stage layout changed since this run", ReplayCheck.Run(l, r).Reason);
    }

    /// <summary>
    /// The flag tells whether an old replay survives the edit. Name, music, notes and palette stay
    /// out of the hash; tempo, tiles per beat, jump length, judging grid and segments go into it.
    /// </summary>
    public static TheoryData<string, Action<LevelDef>, bool> Edits => new()
    {
        { "name", d => d.Name = "Renamed", true },
        { "music", d => d.Music = "Songs/other", true },
        { "notes", d => d.Notes = [3, 1], true },
        { "palette", d => d.Palette = ["#ffffff"], true },
        { "bpm", d => d.Bpm = 121, false },
        { "tilesPerBeat", d => d.TilesPerBeat = 5, false },
        { "jumpBeats", d => d.JumpBeats = 1.01f, false },
        { "judgeDiv", d => d.JudgeDiv = 4, false },
        { "segments", d => d.Segments = [Spiky + "."], false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void OnlyTempoJumpAndLayoutInvalidateOldReplays(string field, Action<LevelDef> edit, bool stillValid)
    {
        (Level l, Replay r) = Cleared(Spiky);
        // Writing and parsing gives a separate definition, so the edit leaves the recorded level
        // alone. It also means the hashed fields must survive the stage file format for the valid
        // cases to pass.
        LevelDef def = StageFile.Parse(StageFile.Write(l.Def));
        edit(def);
        ReplayCheck.Result result = ReplayCheck.Run(new Level(def), r);
        Assert.True(stillValid == result.Valid, field + ": " + result.Reason);
        if (!stillValid)
            Assert.Equal("stage layout changed since this run", result.Reason);
    }
}
