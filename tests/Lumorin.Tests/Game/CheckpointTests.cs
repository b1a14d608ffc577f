/*
 * Plays short stages through RunDriver and checks when checkpoints are saved, undone and continued
 * from. The Driven helper owns a mixer, the clock built on it and the driver, advances them a
 * sixtieth of a second at a time and keeps chosen events as strings. A test waits with Until for
 * some state, acts on the driver, then compares its state, record and score with values worked out
 * from Sim or from the history. Presses come from a Replay set as the auto replay.
 */
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

[Collection("Game")]
public class CheckpointTests
{
    // 100 columns of floor with a spike at column 80: a run without input saves at 25, 50 and 75 %
    // and dies just before 80 %. Note 0 lies before the last checkpoint, note 1 after it.
    internal static readonly LevelDef Spiked = new()
    {
        Id = "spiked",
        Name = "Spiked",
        Bpm = 120,
        Segments = [new string('.', 80) + "^" + new string('.', 19)],
        Notes = [10, 0, 77, 0],
    };

    private static readonly LevelDef Flat = GameHarness.Stage("flat", new string('.', 200));

    /// <summary>The driver alone, fed frames of song time by a silent mixer.</summary>
    private sealed class Driven : IRunEvents
    {
        public readonly Mixer Mixer = new();
        public readonly RunDriver Run;
        public readonly List<string> Seen = [];
        private readonly float[] _buffer = new float[Mixer.Rate / 60];

        /// <summary>
        /// The stage is loaded and the practice flag and auto replay are set before the attempt
        /// begins, so they hold from its first tick.
        /// </summary>
        public Driven(LevelDef def, bool practice = false, Replay? auto = null)
        {
            Run = new RunDriver(new SongClock(Mixer, () => 0), this, () => 0);
            Run.Load(new Level(def));
            Run.Practice = practice;
            Run.SetAutoReplay(auto);
            Run.BeginAttempt();
            Run.StartClock(0);
        }

        /// <summary>
        /// Renders the mixer first, because the song clock is built on it, then lets the driver
        /// play the frame.
        /// </summary>
        public void Frame()
        {
            Mixer.Render(_buffer);
            Run.Play(1 / 60.0, false, false, false);
        }

        /// <summary>
        /// Checks the condition before each frame, so one that already holds advances nothing.
        /// After 3600 frames, a minute of play, the assertion fails the test instead of letting it
        /// hang.
        /// </summary>
        public void Until(Func<bool> done)
        {
            for (int i = 0; i < 60 * 60 && !done(); i++)
                Frame();
            Assert.True(done());
        }

        public void OnJudged(Grade grade, double offsetMs) { }
        public void OnLaunched(SimEvent e) { }
        public void OnLanded(bool replaying) { }
        public void OnTrailTick() { }
        /// <summary>
        /// The events kept here go into Seen in call order, as text a test can compare, such as
        /// "count 1 pending".
        /// </summary>
        public void OnNoteCollected(int note) => Seen.Add("note " + note);
        public void OnProgress(int percent) { }
        public void OnDied() => Seen.Add("died");
        public void OnCleared() => Seen.Add("cleared");
        public void OnCheckpointSaved(in SimState at) => Seen.Add("saved " + at.Tick);
        public void OnCheckpointUndone(int lastPercent) => Seen.Add("undone " + lastPercent);
        public void OnCheckpointCount(int count, bool pending) => Seen.Add($"count {count}{(pending ? " pending" : "")}");
        public void OnRunUpDone(int checkpointPercent) => Seen.Add("run-up done " + checkpointPercent);
    }

    [Fact]
    public void QuartersAreSavedOnTheGroundAndTheMarkMovesOnOncePerLanding()
    {
        var cp = new Checkpoints();
        // Reaching 25 % in the air saves nothing (the driver only asks on the ground); a landing
        // past 25 % and 50 % at once saves one for 25, the next grounded tick one for 50.
        Assert.False(cp.Due(24));
        Assert.True(cp.Due(60));
        Assert.Equal(50, cp.NextAuto);
        Assert.True(cp.Due(60));
        Assert.Equal(75, cp.NextAuto);
        Assert.False(cp.Due(74));
        Assert.True(cp.Due(99));
        // The mark stands at 100 after the third quarter, and reaching it saves nothing.
        Assert.False(cp.Due(100));
        // ContinuedAt sets the mark to the first quarter above the given percentage: 50 gives 75,
        // and 24 gives 25.
        cp.ContinuedAt(50);
        Assert.Equal(75, cp.NextAuto);
        cp.ContinuedAt(24);
        Assert.Equal(25, cp.NextAuto);
    }

    [Fact]
    public void ReachingAQuarterInTheAirWaitsForTheFirstGroundedTick()
    {
        var level = new Level(Flat);
        // Where a run without input passes 25 %: jump a few ticks before it.
        var s = SimState.New();
        // Steps the simulation without the driver to learn the tick at which an untouched run
        // reaches 25 %.
        while (s.Percent(level) < 25)
            Sim.Step(ref s, false, level);
        var jump = new Replay();
        // Holds the press for six ticks, from ten to five ticks before that point, so the runner
        // is still in the air when it passes 25 %.
        jump.SetInput(Enumerable.Range(s.Tick - 10, 6));
        var d = new Driven(Flat, auto: jump);
        d.Until(() => d.Run.Checkpoints.Count == 1);

        SimState saved = d.Run.Checkpoints.Last;
        Assert.True(saved.Grounded && saved.Percent(level) >= 25);
        int firstGrounded = d.Run.History.First(h => h.Tick >= s.Tick && h.Grounded && h.Percent(level) >= 25).Tick;
        // Without this check the test would also pass for a jump that landed too early and never
        // delayed the save.
        Assert.True(d.Run.History.Any(h => h.Tick >= s.Tick && h.Tick < saved.Tick && !h.Grounded), "the runner was in the air at 25 %");
        Assert.Equal(firstGrounded, saved.Tick);
    }

    [Theory]
    [InlineData(300, 0)]
    [InlineData(1000, 520)]
    public void AContinueRewindsTwoSecondsBeforeTheCheckpointButNeverBeforeTheStart(int at, int expected)
    {
        var d = new Driven(Flat, practice: true);
        d.Until(() => d.Run.State.Tick >= at);
        int cpTick = d.Run.State.Tick;
        d.Run.PlaceCheckpoint();
        // Plays on past the checkpoint so that there is a stretch of record for the continue to
        // cut.
        d.Until(() => d.Run.State.Tick >= cpTick + 200);

        Assert.True(d.Run.ResumeFromCheckpoint());
        Assert.Equal(Math.Max(0, cpTick - Checkpoints.RunUpTicks), d.Run.State.Tick);
        // One frame can step several ticks, so the checkpoint may lie up to three ticks past the
        // asked one. For 1000 the run-up may start at 520 to 523; for 300 it would start below
        // zero and is held at 0.
        Assert.InRange(expected, d.Run.State.Tick - 3, d.Run.State.Tick);
        // The record continues from the checkpoint: everything after it is cut away.
        Assert.Equal(cpTick + 1, d.Run.History.Count);
        Assert.Equal(cpTick + 1, d.Run.Inputs.Count);
        // The runner has not died on this flat stage: the continue itself raises Deaths.
        Assert.Equal((1, cpTick), (d.Run.Deaths, d.Run.ReplayUntil));
    }

    [Fact]
    public void UndoCancelsAWaitingRequestFirstAndTwoSavesOnOneTickKeepOne()
    {
        var d = new Driven(Flat, practice: true);
        d.Until(() => d.Run.State.Tick >= 200);
        d.Run.SaveCheckpoint();
        d.Run.SaveCheckpoint();
        Assert.Equal(1, d.Run.Checkpoints.Count);

        // A checkpoint asked for in the air waits for the landing.
        var jump = new Replay();
        jump.SetInput(Enumerable.Range(d.Run.State.Tick + 1, 6));
        d.Run.SetAutoReplay(jump);
        d.Until(() => !d.Run.State.Grounded);
        d.Run.PlaceCheckpoint();
        Assert.True(d.Run.Checkpoints.Pending);
        Assert.Equal("count 1 pending", d.Seen[^1]);

        // The first undo drops only the waiting request and leaves the saved checkpoint; the
        // second removes that one, and the percentage reported is then 0.
        d.Run.UndoCheckpoint();
        Assert.False(d.Run.Checkpoints.Pending);
        Assert.Equal(1, d.Run.Checkpoints.Count);
        d.Run.UndoCheckpoint();
        Assert.Equal(0, d.Run.Checkpoints.Count);
        Assert.Equal(["undone 0", "count 0"], d.Seen[^2..]);
        // The cancelled request saves nothing on landing.
        d.Until(() => d.Run.State.Grounded);
        // One more frame after the landing gives a request that was wrongly kept the chance to be
        // saved.
        d.Frame();
        Assert.Equal(0, d.Run.Checkpoints.Count);
    }

    [Fact]
    public void OutsidePracticeThePracticeButtonDoesNothingAndRestartFromStartSavesNone()
    {
        var d = new Driven(Flat);
        d.Until(() => d.Run.State.Tick >= 100);
        d.Run.PlaceCheckpoint();
        Assert.Equal(0, d.Run.Checkpoints.Count);

        var fromStart = new Driven(Flat);
        fromStart.Run.FromStart = true;
        // At 90 % the run has passed all three quarters, so any automatic save would show by now.
        fromStart.Until(() => fromStart.Run.State.Percent(fromStart.Run.Level) >= 90);
        Assert.Equal(0, fromStart.Run.Checkpoints.Count);
    }

    [Fact]
    public void TheRunUpReplaysTheRecordAndHandsBackExactlyTheCheckpointState()
    {
        var d = new Driven(Spiked);
        d.Until(() => d.Run.State.Dead);
        Assert.Equal(3, d.Run.Checkpoints.Count);
        Assert.Equal(["note 0", "note 1"], d.Seen.Where(e => e.StartsWith("note", StringComparison.Ordinal)));
        SimState cp = d.Run.Checkpoints.Last;
        int scoreAtCp = d.Run.Checkpoints.LastScore.Score;

        Assert.True(d.Run.ResumeFromCheckpoint());
        // Note 0 was found before the checkpoint and stays found; note 1 must be found again.
        Assert.Equal(0b01, d.Run.NotesCollected());
        Assert.Equal(100, d.Run.Checkpoints.NextAuto);
        Assert.Equal(1, d.Run.Score.Continues);
        Assert.True(d.Run.InRunUp);

        // Empties the list so that the checks below see only events from the continue onwards.
        d.Seen.Clear();
        d.Until(() => !d.Run.InRunUp);
        // Compares the whole state, so the replayed inputs must lead to the same tick, position
        // and flags as the first time.
        Assert.Equal(cp, d.Run.State);
        Assert.Contains("run-up done " + cp.Percent(d.Run.Level), d.Seen);
        Assert.DoesNotContain(d.Seen, e => e.StartsWith("saved", StringComparison.Ordinal));
        // The restored score carries the continue's penalty.
        Assert.True(d.Run.Score.Score <= scoreAtCp);

        // Dying again before a new checkpoint continues from the same one.
        d.Until(() => d.Run.State.Dead);
        Assert.Contains("note 1", d.Seen);
        Assert.True(d.Run.ResumeFromCheckpoint());
        // The second death saved nothing new, so the replay ends at the same tick while the deaths
        // count goes on.
        Assert.Equal((2, cp.Tick), (d.Run.Deaths, d.Run.ReplayUntil));
        Assert.Equal(2, d.Run.Score.Continues);
    }

    [Fact]
    public void InPracticeAContinueResetsTheScoreAndJudgesTheRunUpAgain()
    {
        // A route that clears: its take-offs before the checkpoint are judged again as they replay.
        var level = new Level(Spiked);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        var route = new Replay();
        route.SetInput(solved.Route);
        var d = new Driven(Spiked, practice: true, auto: route);
        // Waiting for the ground makes PlaceCheckpoint save at once instead of leaving a request
        // pending.
        d.Until(() => d.Run.State.Percent(level) >= 85 && d.Run.State.Grounded);
        d.Run.PlaceCheckpoint();
        Assert.True(d.Run.Score.Judged > 0);
        d.Run.ResumeFromCheckpoint();
        Assert.Equal((0, 0), (d.Run.Score.Judged, d.Run.Score.Continues));
        d.Until(() => !d.Run.InRunUp);
        var again = new RhythmScore();
        // Judges the recorded ticks of the run-up afresh to get the expected count. It begins one
        // tick after the start, because the state at the start is restored and not stepped.
        for (int t = Checkpoints.RunUpStart(d.Run.ReplayUntil) + 1; t <= d.Run.ReplayUntil; t++)
            again.TryAdd(level, d.Run.History[t], out _, out _);
        Assert.True(again.Judged > 0, "the run-up holds a take-off");
        Assert.Equal(again.Judged, d.Run.Score.Judged);
    }
}
