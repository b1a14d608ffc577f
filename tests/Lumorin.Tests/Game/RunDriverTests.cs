/*
 * Plays runs frame by frame and checks ticks, jumps, deaths, pauses, music and replays. Most tests
 * go through GameHarness, which steps the whole game without real time passing; the last ones
 * build a RunDriver on a bare Mixer and SongClock and read its events from a Recorder. Song time
 * leads and the simulation follows it at 240 ticks a second, so a test first moves the clock by
 * frames and then looks at State, History or the mode. A default harness frame is a sixtieth of a
 * second. Loops that wait for a mode have a frame limit, so a broken run fails an assertion
 * instead of hanging.
 */
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Tests.Game;

/// <summary>
/// Input, Juice, AppFocus and Prefs are static, so these tests must not run beside others that use
/// them.
/// </summary>
[Collection("Game")]
public class RunDriverTests
{
    /// <summary>
    /// Nothing on this stage can kill the runner, so it suits tests that let time pass with the
    /// button up.
    /// </summary>
    private static readonly LevelDef Flat = GameHarness.Stage("flat", new string('.', 120));
    /// <summary>
    /// The spike stands at column 8, so a runner that never jumps dies there within the first
    /// seconds.
    /// </summary>
    private static readonly LevelDef Spike = GameHarness.Stage("spike", "........^" + new string('.', 40));

    /// <summary>
    /// The caller owns the harness and must dispose it. The stage has started but no frame has run
    /// yet, so the song time is still in its lead-in.
    /// </summary>
    private static GameHarness Playing(LevelDef def)
    {
        var h = new GameHarness(def);
        h.Game.StartStage(0);
        return h;
    }

    /// <summary>
    /// Looks through the states of the whole attempt, so a jump is found even when it began and
    /// ended between two checks.
    /// </summary>
    private static bool Jumped(LumorinGame game) => game.History.Any(s => s.Event == SimEvent.Jump);

    [Fact]
    public void NoTickRunsWhileTheSongTimeIsNegative()
    {
        using GameHarness h = Playing(Flat);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        // This frame is shorter than the lead-in: the mode is already Playing, but the song has
        // not reached zero, so the tick must stay at 0.
        h.Frame(0.03f);
        Assert.True(h.Game.SongTime < 0);
        Assert.Equal(0, h.Game.State.Tick);
        h.Frames(10);
        Assert.True(h.Game.State.Tick > 0);
    }

    // The clock takes a stall as a tenth of a second; the frame statistics (the play log's fps and
    // p95, which lower the effects on a slow machine) count it whole.
    [Fact]
    public void FrameStatisticsCountAStallInFullWhileTheClockTakesATenth()
    {
        using GameHarness h = Playing(Flat);
        // Sixty frames make 1 s and ten stalls of 0.4 s make 4 s, so 70 frames in 5 s give 14 fps.
        // Stalls cut to 0.1 s would give 2 s and 35 fps.
        h.Frames(60);
        for (int i = 0; i < 10; i++)
            h.Frame(0.4f);
        FrameStats f = h.Game.Run.Frames;
        Assert.Equal(70, f.Frames);
        Assert.Equal(1 + 10 * 0.4, f.Seconds, 1e-4);
        Assert.Equal(14, f.Fps, 1e-3);
    }

    [Fact]
    public void ATapShorterThanAFrameStillJumps()
    {
        using GameHarness h = Playing(Flat);
        h.Frames(20);
        // Rules out an earlier jump, so the one found below can only come from the tap.
        Assert.False(Jumped(h.Game));
        h.Tap();
        h.Frame();
        h.Frames(3);
        Assert.True(Jumped(h.Game));
        // The tap held for a few ticks only: one take-off, no second jump on landing.
        h.Frames(60);
        Assert.Equal(1, h.Game.History.Count(s => s.Event == SimEvent.Jump));
    }

    [Fact]
    public void TheTouchThatStartedTheStageNeverJumps()
    {
        var h = new GameHarness(Flat);
        using (h)
        {
            // The button goes down before the stage starts and stays down for a full second of
            // play. Only a release followed by a new press may jump, which the second half of the
            // test checks.
            h.Hold(true);
            h.Frame();
            h.Game.StartStage(0);
            h.Frames(60);
            Assert.False(Jumped(h.Game));
            h.Hold(false);
            // The release needs frames of its own; without them the driver might not see the
            // button up between the two holds.
            h.Frames(2);
            h.Hold(true);
            h.Frames(2);
            Assert.True(Jumped(h.Game));
        }
    }

    [Fact]
    public void APressOnThePauseButtonPausesAndNeverJumps()
    {
        using GameHarness h = Playing(Flat);
        h.Frames(20);
        // The pause button's centre on a 1920 × 1080 screen: 160 + 62 from the right, 24 + 50 from the top.
        var pause = new System.Numerics.Vector2(1920 - 222, 74);
        // Checks the place first, so a moved button fails here and not as a puzzling missing pause
        // below.
        Assert.True(h.Game.Hud!.IsOnPause(pause.X, pause.Y));
        // A pointer press in play is otherwise a jump, so the pause button has to claim it before
        // the run sees it.
        Engine.Controls.Input.SimulatePointer(pause, true);
        h.Frame();
        Assert.Equal(LumorinGame.Mode.Paused, h.Game.CurrentMode);
        Assert.True(h.Game.PauseOpen);
        // Released while still paused, so that no held pointer is left over when play resumes.
        Engine.Controls.Input.SimulatePointer(pause, false);
        h.Frames(3);
        h.Game.Resume();
        h.Frames(30);
        Assert.False(Jumped(h.Game));
    }

    [Fact]
    public void ALongStallAdvancesAtMost120TicksAFrameThenCatchesUp()
    {
        using GameHarness h = Playing(Flat);
        h.Frames(30);
        int before = h.Game.State.Tick;
        // Two seconds of song are 480 ticks, of which one frame may run 120, leaving the run 360
        // behind.
        h.Frame(2f, 2.0); // the frame delta is cut to 0.1 s, but the song ran on for 2 s
        int after = h.Game.State.Tick;
        Assert.Equal(before + LumorinGame.MaxStepsPerFrame, after);
        // Each frame adds about 4 ticks of song and can run 120, so the gap of 360 closes in four
        // frames; ten leave room to spare.
        for (int i = 0; i < 10; i++)
            h.Frame();
        double expected = h.Game.SongTime * 240;
        // The tick is the last whole one reached by the song time, so it may lag by less than one
        // tick but never lead.
        Assert.InRange(h.Game.State.Tick, expected - 1, expected);
    }

    [Fact]
    public void PausingDuringTheDeathPauseRespawnsOnResume()
    {
        using GameHarness h = Playing(Spike);
        for (int i = 0; i < 300 && h.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            h.Frame();
        Assert.Equal(LumorinGame.Mode.Dying, h.Game.CurrentMode);
        Assert.Equal(LumorinGame.DeathSlowScale, Juice.Slow);
        h.Game.Pause();
        Assert.Equal(LumorinGame.Mode.Paused, h.Game.CurrentMode);
        h.Frames(5);
        // There is no run to go back to after a death, so resuming starts the second attempt at
        // tick 0 and ends the slow motion with it.
        h.Game.Resume();
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.Equal((2, 0), (h.Game.Attempt, h.Game.State.Tick));
        Assert.Equal(1f, Juice.Slow);
    }

    [Fact]
    public void ADeathRespawnsAfterTheDeathPause()
    {
        using GameHarness h = Playing(Spike);
        for (int i = 0; i < 300 && h.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            h.Frame();
        Assert.True(h.Game.State.Dead);
        h.Frames(20); // 0.33 s: still dying, no longer slowed
        Assert.Equal(LumorinGame.Mode.Dying, h.Game.CurrentMode);
        Assert.Equal(1f, Juice.Slow);
        // Together with the 20 frames before, this makes 0.67 s, so the death pause must end
        // between 0.33 and 0.67 s.
        h.Frames(20);
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.Equal(2, h.Game.Attempt);
        // 7.7 / 49 is 15.7 %, and the percentage is rounded down.
        Assert.Equal(15, Progress.BestPercent(Spike)); // died at x 7.7 of 49 tiles
        // The respawn has already counted the second attempt, although only one has ended.
        Assert.Equal(2, Progress.Attempts(Spike));
    }

    [Fact]
    public void TheStageOffsetAppliesOnlyToARealSong()
    {
        LevelDef offset = GameHarness.Stage("late", new string('.', 60));
        offset.OffsetMs = 250;
        using (GameHarness h = Playing(offset))
        {
            // The stage has no recording, so its 250 ms are ignored and the beat starts from its
            // first sample.
            Assert.Equal(0, h.Game.Clock.SongOffset);
            Assert.Equal(0, h.Mixer.Music.TimeSamples);
        }
        using (var h = new GameHarness(offset))
        {
            h.Game.Songs.Override = AudioClip.Create("song", new float[44100 * 40]);
            // The override has to be applied before the attempt begins, since beginning it places
            // the music at the song's offset.
            h.Game.Songs.Apply(h.Game.Level);
            h.Game.BeginAttempt();
            Assert.Equal(0.25, h.Game.Clock.SongOffset);
            Assert.Equal(Mixer.FrameAt(0.25), h.Mixer.Music.TimeSamples);
        }
    }

    [Fact]
    public void ABuiltInRecordingPlaysWithItsOffsetAndAMissingOneFallsBackToTheBeat()
    {
        LevelDef real = GameHarness.Stage("real", new string('.', 60));
        real.Music = "Songs/02-neon-alley.ogg";
        real.OffsetMs = 5300;
        LevelDef missing = GameHarness.Stage("missing", new string('.', 60));
        missing.Music = "Songs/not-there.ogg";
        missing.OffsetMs = 5300;
        using var h = new GameHarness(true, real, missing);
        h.Game.StartStage(0);
        Assert.Equal("Songs/02-neon-alley.ogg", h.Mixer.Music.Clip!.Name);
        AudioClip decoded = h.Mixer.Music.Clip;
        // The offset is given in milliseconds and the clock holds seconds: 5300 becomes 5.3.
        Assert.Equal(5.3, h.Game.Clock.SongOffset, 9);
        Assert.Equal(Mixer.FrameAt(5.3), h.Mixer.Music.TimeSamples);

        h.Game.StartStage(1);
        // The offset belongs to the recording that was not found; used on the beat that replaces
        // it, it would start the music 5.3 s in.
        Assert.Equal(0, h.Game.Clock.SongOffset);
        Assert.Equal(0, h.Mixer.Music.TimeSamples);
        Assert.NotEqual("Songs/02-neon-alley.ogg", h.Mixer.Music.Clip!.Name);

        // Back on the recorded stage: the decoded song is kept, not decoded again.
        h.Game.StartStage(0);
        Assert.Same(decoded, h.Mixer.Music.Clip);
    }

    [Fact]
    public void AMenuTakesItsRecordingOnceDecodedAndPlayNeverStartsWithoutIt()
    {
        LevelDef beat = GameHarness.Stage("beat", new string('.', 60));
        LevelDef real = GameHarness.Stage("real", new string('.', 60));
        real.Music = "Songs/05-harbour-lights.ogg";
        using var h = new GameHarness(true, beat, real);

        // In a menu the load does not wait for the decode: the song comes in when it is ready.
        h.Game.LoadStage(1);
        h.Game.EnterMenuMode(LumorinGame.Mode.Select);
        for (int i = 0; i < 600 && h.Game.Songs.RecordingPending; i++)
        {
            h.Frame();
            // Decoding takes real time, which harness frames do not use up, so the loop has to
            // sleep as well.
            Thread.Sleep(5);
        }
        Assert.False(h.Game.Songs.RecordingPending);
        Assert.Equal("Songs/05-harbour-lights.ogg", h.Mixer.Music.Clip!.Name);
        Assert.True(h.Mixer.Music.IsPlaying);

        // Play starts on the recording even straight after a load whose decode is still running.
        h.Game.LoadStage(0);
        // No frame runs between this call and the assertions, so StartStage itself has to finish
        // the recording before it returns.
        h.Game.StartStage(1);
        Assert.False(h.Game.Songs.RecordingPending);
        Assert.Equal("Songs/05-harbour-lights.ogg", h.Mixer.Music.Clip!.Name);
    }

    [Fact]
    public void AReplayPlayedThroughTheDriverScoresWhatTheVerifierScores()
    {
        LevelDef def = GameHarness.Stage("route", "........^.......^^.......#.....^........_......TT......");
        var level = new Level(def);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        // Without a clearing route the replay would end in a death, and the comparison of finishes
        // would mean nothing.
        Assert.True(solved.Clearable);
        var replay = new Replay { StageId = def.Id!, StageHash = Replay.LevelHash(def) };
        replay.SetInput(solved.Route);
        ReplayCheck.Result expected = ReplayCheck.Run(level, replay);

        using GameHarness h = Playing(def);
        // Set before the first frame, while no tick has run, so the replay drives the attempt from
        // its start.
        h.Game.SetAutoReplay(replay);
        for (int i = 0; i < 4000 && h.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            h.Frame();
        Assert.Equal(LumorinGame.Mode.Cleared, h.Game.CurrentMode);
        Assert.Equal(expected.Score, h.Game.Score.Score);
        Assert.Equal(expected.FinishTick, h.Game.State.Tick);

        Replay built = h.Game.BuildReplay();
        // The replay goes through its encoded form, so a loss in encoding or decoding would show
        // up here too.
        ReplayCheck.Result check = ReplayCheck.Run(level, Replay.Decode(built.Encode()));
        Assert.True(check.Valid, check.Reason);
        // History also holds the state at tick 0, so it has one entry more than the ticks run, and
        // Inputs keeps the same length.
        Assert.Equal(h.Game.History.Count - 1, h.Game.State.Tick);
        Assert.Equal(h.Game.History.Count, h.Game.Inputs.Count);
    }

    /// <summary>
    /// Needs a stage that kills an idle runner within 300 frames, or 5 s. It returns at the start
    /// of the death pause, with the slow motion still on.
    /// </summary>
    private static GameHarness DyingOn(LevelDef def)
    {
        GameHarness h = Playing(def);
        for (int i = 0; i < 300 && h.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            h.Frame();
        Assert.Equal(LumorinGame.Mode.Dying, h.Game.CurrentMode);
        return h;
    }

    [Fact]
    public void LeavingInTheDeathsSlowMotionLeavesNoSlowMotionBehind()
    {
        using GameHarness h = DyingOn(Spike);
        Assert.Equal(LumorinGame.DeathSlowScale, Juice.Slow);
        h.Game.GoHome();
        // A few frames more, to show that nothing left over from the death sets the slow motion
        // again.
        h.Frames(3);
        Assert.Equal((LumorinGame.Mode.Title, 1f), (h.Game.CurrentMode, Juice.Slow));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingTheWindowsFocusPausesTheRun(bool dying)
    {
        using GameHarness h = dying ? DyingOn(Spike) : Playing(Flat);
        // One frame keeps the run well inside the death pause, which would otherwise end in a
        // respawn.
        h.Frames(dying ? 1 : 20);
        try
        {
            Engine.AppFocus.Simulate(false);
            h.Frame();
            Assert.Equal((LumorinGame.Mode.Paused, true), (h.Game.CurrentMode, h.Game.PauseOpen));
            int tick = h.Game.State.Tick;
            h.Frames(30);
            Engine.AppFocus.Simulate(true);
            h.Frames(30);
            // Paused it stays: coming back to the window is not a resume.
            Assert.Equal((LumorinGame.Mode.Paused, tick), (h.Game.CurrentMode, h.Game.State.Tick));
        }
        finally
        {
            // The simulated focus is static: left at false after a failed assertion, it would
            // pause the runs of later tests.
            Engine.AppFocus.Simulate(true);
        }
    }

    [Fact]
    public void AnAttemptsEndReachesTheDiskAtOnce()
    {
        using GameHarness h = DyingOn(Spike);
        // What a crash now would keep: the file as written, not the store in memory.
        Engine.Storage.Prefs.Reopen();
        // The harness stops before the respawn, so only the first attempt is counted, with the 15
        // % that the spike allows.
        Assert.Equal((1, 15), (Progress.Attempts(Spike), Progress.BestPercent(Spike)));
    }

    [Fact]
    public void APlayTestReplaysTheRouteUpToItsColumnThenTheButtonIsThePlayers()
    {
        var level = new Level(GameHarness.Stage("from", "........^.......^.......^......................"));
        Solver.Result solved = Solver.Solve(level, true, 0, false);
        var run = new RunDriver(new SongClock(new Mixer(), () => 0), new Recorder(), () => 0);
        run.Load(level);
        // Column 30 lies past all three spikes, at 8, 16 and 24, so the route has to jump each of
        // them to get there.
        int tick = level.TickAtX(30L * Fx.One);
        run.BeginAttemptAt(solved.Route, tick);
        Assert.Equal(tick, run.ReplayUntil);
        // Play does not begin at the column but at the start of a run-up before it, so the player
        // can find the rhythm first.
        Assert.Equal(Checkpoints.RunUpStart(tick), run.State.Tick);
        // The run-up is the route itself: the state at the column is the route's.
        SimState atColumn = Solver.Replay(level, solved.Route.Where(t => t <= tick), null, tick);
        // No frame has been played, yet History already reaches the column while State stands back
        // at the run-up's start. Code that reads History here must not take its last entry for the
        // present state.
        Assert.Equal(atColumn, run.History[tick]);
        Assert.True(run.InRunUp);

        // A route that dies before the column hands over at the start.
        run.BeginAttemptAt([], tick);
        // Without presses the runner dies on the spike at column 8, long before column 30, so no
        // part of the route is replayed and only the first state is kept.
        Assert.Equal(0, run.ReplayUntil);
        Assert.Equal(0, run.State.Tick);
        Assert.Single(run.History);
    }

    /// <summary>
    /// Writes events down as text in the order they come, so a test can compare a whole sequence.
    /// Trail ticks and progress are left out, since they would crowd out the events that the tests
    /// look for at the end of the list.
    /// </summary>
    private sealed class Recorder : IRunEvents
    {
        public readonly List<string> Seen = [];

        public void OnJudged(Grade grade, double offsetMs) => Seen.Add("judged " + grade);
        public void OnLaunched(SimEvent e) => Seen.Add("launched " + e);
        public void OnLanded(bool replaying) => Seen.Add("landed");
        public void OnTrailTick() { }
        public void OnNoteCollected(int note) => Seen.Add("note " + note);
        public void OnProgress(int percent) { }
        public void OnDied() => Seen.Add("died");
        public void OnCleared() => Seen.Add("cleared");
        public void OnPlayEnded(PlayRecord record, FrameStats frames) => Seen.Add($"played {record.Stage} {record.Pct}% cleared {record.Cleared}");
    }

    [Fact]
    public void TheDriverPlaysAWholeStageWithoutAWindowOrAScene()
    {
        var level = new Level(GameHarness.Stage("hop", "....^.........."));
        var mixer = new Mixer();
        var events = new Recorder();
        var run = new RunDriver(new SongClock(mixer, () => 0), events, () => 0);
        run.Load(level);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        var route = new Replay();
        route.SetInput(solved.Route);
        // The route is set before the attempt begins, and the clock is started last, once the run
        // is ready to follow it.
        run.SetAutoReplay(route);
        run.BeginAttempt();
        run.StartClock(0);
        var buffer = new float[Mixer.Rate / 60];
        for (int frame = 0; frame < 60 * 30 && !run.State.Won && !run.State.Dead; frame++)
        {
            // No audio device draws on this mixer, so the test must render it by hand for the song
            // time to move; the driver then catches up with it in Play.
            mixer.Render(buffer);
            run.Play(1 / 60.0, false, false, false);
        }
        Assert.True(run.State.Won);
        // Nothing may follow the clear in the list, which makes it the run's final event.
        Assert.Equal("cleared", events.Seen[^1]);
        Assert.Contains("launched Jump", events.Seen);
        Replay built = run.BuildReplay("bix", Look.None, 0);
        Assert.Equal(ReplayCheck.Run(level, built).Score, run.Score.Score);
        // The trail the game sends beside its replay is the one the server's re-run of that replay makes.
        SyncTrail kept = SyncTrail.FromHistory(run.History), rerun = SyncTrail.Of(level, built);
        Assert.Equal(rerun.Samples, kept.Samples);
        // Compare returns null when the two trails agree.
        Assert.Null(SyncTrail.Compare(level, rerun, kept));
    }

    [Fact]
    public void TheOffsetIsAskedAtEverySchedulingAndTheAttemptsRecordGoesOutThroughTheEvents()
    {
        var level = new Level(GameHarness.Stage("flat", new string('.', 40)));
        var mixer = new Mixer();
        var events = new Recorder();
        // The driver gets a function that reads this variable, not its value, so changing it later
        // acts like a player changing the setting.
        float offset = 40;
        var clock = new SongClock(mixer, () => 0);
        var run = new RunDriver(clock, events, () => offset);
        run.Load(level);
        run.BeginAttempt();
        run.StartClock(0);
        Assert.Equal(40, clock.InputOffsetMs);

        // A new setting counts from the next time the song is scheduled (a resume), not before.
        offset = -25;
        Assert.Equal(40, clock.InputOffsetMs);
        run.Pause(false);
        // The resume schedules the song again, and that is when the driver asks for the offset
        // anew.
        run.ResumeWithLeadIn();
        Assert.Equal(-25, clock.InputOffsetMs);

        var buffer = new float[Mixer.Rate / 60];
        for (int frame = 0; frame < 60 * 30 && !run.State.Won; frame++)
        {
            mixer.Render(buffer);
            run.Play(1 / 60.0, false, false, false);
        }
        // The order matters: the record of the play goes out before the clear is announced.
        Assert.Equal(["played flat 100% cleared True", "cleared"], events.Seen[^2..]);
        // The record was handed over once: ending the play again sends nothing more.
        run.EndPlay(false);
        Assert.Single(events.Seen, s => s.StartsWith("played", StringComparison.Ordinal));
    }
}
