/*
 * Plays whole stages through GameHarness, with real clicks on screen elements, and checks what a
 * clear shows and what it leaves in the stores. A test sets the options it needs, starts a stage,
 * and hands the game a Replay found beforehand with JumpToTheEnd or Solver. It then runs frames
 * until the wanted mode is reached and compares the screens' texts with Progress, Wardrobe, Ghosts
 * and the score. Settings have to be in place before StartStage, and the clear screen opens only
 * some time after the mode has become Cleared.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>
/// Settings, Progress, Wardrobe and Ghosts are static and shared between tests. Classes of one
/// collection do not run in parallel, so they cannot change these under each other.
/// </summary>
[Collection("Game")]
public class ClearFlowTests
{
    private static readonly LevelDef Spiked = CheckpointTests.Spiked;

    /// <summary>One short press after <paramref name="from"/> that carries the runner to the end.</summary>
    internal static Replay JumpToTheEnd(Level level, SimState from)
    {
        // Tries each tick in turn as the start of the press and simulates the rest of the run from
        // a fresh copy of the given state. The first start that wins is returned.
        for (int t = from.Tick + 1; t < ReplayCheck.TickLimit(level); t++)
        {
            SimState s = from;
            // s.Tick + 1 is the tick about to be stepped. With t = 100 the press covers ticks 100
            // to 105, the same six that go into the Replay below.
            while (!s.Dead && !s.Won)
                Sim.Step(ref s, s.Tick + 1 >= t && s.Tick + 1 < t + 6, level);
            if (s.Won)
            {
                var r = new Replay();
                r.SetInput(Enumerable.Range(t, 6));
                return r;
            }
        }
        throw new InvalidOperationException("no single jump clears the stage");
    }

    private static void Until(GameHarness h, Func<bool> done, int frames = 60 * 60)
    {
        for (int i = 0; i < frames && !done(); i++)
            h.Frame();
        Assert.True(done());
    }

    /// <summary>A real click on a screen element's centre (the harness's screen is 1920 × 1080).</summary>
    internal static void ClickOn(GameHarness h, UiNode? node)
    {
        Assert.NotNull(node);
        (Vector2 min, Vector2 max) = node.Rect.CanvasBounds();
        Vector2 c = (min + max) / 2;
        // Canvas heights grow upwards while the click counts from the top, so a centre at height
        // 200 is clicked at 880.
        h.Click(new Vector2(c.X, 1080 - c.Y));
    }

    private static string Text(UiNode root, string name) => root.FindDeep(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void ADeathAfterACheckpointContinuesClearsAndShowsWhatTheStoresHold()
    {
        using var h = new GameHarness(Spiked);
        long coinsBefore = Wardrobe.Coins;
        h.Game.StartStage(0);
        // With no input the runner passes three quarters and then dies at the spike, which gives
        // the three checkpoints and their markers.
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Dying);
        Assert.Equal(3, h.Game.Run.Checkpoints.Count);
        Assert.Equal(3, h.Game.Scene.Markers!.Markers.Count);
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Playing);
        Assert.True(h.Game.Run.InRunUp);
        Assert.Equal("Replay to 75%", Text(h.Game.Hud!.Root, "Attempt"));

        // The search starts from the checkpoint's state, so the press falls after the run-up and
        // does not disturb the replayed part.
        h.Game.SetAutoReplay(JumpToTheEnd(h.Game.Level, h.Game.Run.Checkpoints.Last));
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared);
        Assert.Null(h.Game.ClearOpen);
        // This makes 80 frames, a little over 1.3 seconds, after which the clear screen must be
        // open.
        h.Frames(60 * 13 / 10 + 2);
        ClearScreen clear = h.Game.ClearOpen!;
        Assert.NotNull(clear);

        RhythmScore score = h.Game.Score;
        int stars = Progress.StarsFor(score.Accuracy);
        // The division drops fractions, and the minimum of 10 applies before the last 50 is added.
        // One Perfect and three stars give 0 + 30 - 5 + 20 = 45, and so 95 coins.
        int coins = Math.Max(10, score.Perfect / 5 + stars * 10 - 5 + 20) + 50;
        string[] lines = h.Game.Cleared.Coins.Split('\n');
        Assert.Equal($"+{coins} coins · first clear bonus", lines[0]);
        Assert.Equal("All ♪ found! +100 coins", lines[1]);
        // The third line is there only if this clear also met the daily challenge. Its amount is
        // read from the text between the plus sign and the next space, or taken as 0, so the
        // balance below adds up in both cases.
        int daily = lines.Length > 2 && lines[2].StartsWith("Today's challenge done! +", StringComparison.Ordinal)
            ? int.Parse(lines[2].Split('+')[1].Split(' ')[0], CultureInfo.InvariantCulture) : 0;
        Assert.Equal(coinsBefore + coins + 100 + daily, Wardrobe.Coins);

        Assert.True(Progress.Cleared(Spiked));
        // The continue after the death counts as the second attempt.
        Assert.Equal((2, stars, score.Score), (Progress.Attempts(Spiked), Progress.BestStars(Spiked), Progress.BestScore(Spiked)));
        Assert.Equal(0b11, Progress.NotesMask(Spiked));
        Assert.False(File.Exists(Ghosts.PathOf(Spiked)), "a continued run never becomes a ghost");
        Assert.Equal("Cleared with 1 restart: only clears without dying count for the weekly and monthly ranking", clear.RankNote);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Spiked · Attempt 2 · Rank {0} · Accuracy {1:0.0}%", score.Rank, score.Accuracy * 100),
            Text(clear.Root, "Line"));
        Assert.Equal("Continues 1 · \u22125% accuracy", Text(clear.Root, "Continues"));
        Assert.Equal(score.Score.ToString("N0", CultureInfo.InvariantCulture), Text(clear.Root, "Score"));

        // The way on: the stage list, then a card starts its stage.
        ClickOn(h, clear.Root.FindDeep("Stages"));
        Assert.Equal(LumorinGame.Mode.Select, h.Game.CurrentMode);
        ClickOn(h, h.Game.SelectOpen!.Root.FindDeep("Card1"));
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        // Starting a stage from the list drops the checkpoints and markers of the run before it.
        Assert.Equal(0, h.Game.Run.Checkpoints.Count);
        Assert.Empty(h.Game.Scene.Markers!.Markers);
    }

    [Theory]
    [InlineData("clean")]
    [InlineData("practice")]
    [InlineData("from start")]
    public void WhatAClearRecordsDependsOnHowItWasPlayed(string how)
    {
        using var h = new GameHarness(Spiked);
        Settings.Practice = how == "practice";
        Settings.RestartFromStart = how == "from start";
        long coinsBefore = Wardrobe.Coins;
        h.Game.StartStage(0);
        if (how == "from start")
        {
            // No checkpoint is saved, so the death starts the stage over as a clean run.
            Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Dying);
            Assert.Equal(0, h.Game.Run.Checkpoints.Count);
            Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Playing);
            // Starting over is not a continue: the tick and the deaths are back at 0 and only the
            // attempt number has gone up.
            Assert.Equal((0, 0, 2), (h.Game.State.Tick, h.Game.Run.Deaths, h.Game.Attempt));
        }
        h.Game.SetAutoReplay(JumpToTheEnd(h.Game.Level, SimState.New()));
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared);
        h.Frames(90);
        ClearScreen clear = h.Game.ClearOpen!;

        bool practice = how == "practice";
        // Comparing with the practice flag tests both directions at once: in practice nothing may
        // be recorded or paid, and in the other two cases something must be.
        Assert.Equal(practice, clear.IsPractice);
        Assert.Equal(!practice, Progress.Cleared(Spiked));
        Assert.Equal(!practice, File.Exists(Ghosts.PathOf(Spiked)));
        // A clean clear goes to the (offline) leaderboard and comes back with its rank lines.
        Assert.Equal(practice, h.Game.Cleared.RankNote.Length == 0);
        Assert.Equal(practice, h.Game.Cleared.Coins.Length == 0);
        Assert.Equal(practice, coinsBefore == Wardrobe.Coins);
        Assert.Equal(practice ? 0 : how == "from start" ? 2 : 1, Progress.Attempts(Spiked));
        if (!practice)
            return;
        // The practice variant offers the stage in Normal mode.
        ClickOn(h, clear.Root.FindDeep("PlayNormal"));
        Assert.False(Settings.Practice);
        Assert.Equal((LumorinGame.Mode.Playing, false), (h.Game.CurrentMode, h.Game.Run.Practice));
    }

    // The eighth Perfect in a row blooms, unless a banner shows for it: here "PAST YOUR BEST!",
    // the best being set between the seventh and the eighth take-off's scores.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheComboBloomGivesWayToATargetsBanner(bool passesTheBestThere, int blooms)
    {
        // Ten spikes, each followed by five free columns, so that a perfect route has one take-off
        // per spike.
        LevelDef def = GameHarness.Stage("bloom", "......" + string.Concat(Enumerable.Repeat("^.....", 10)) + "......");
        var level = new Level(def);
        Solver.Result perfect = Solver.Solve(level, true, 0, false);
        Assert.True(perfect.Clearable);
        var scores = new List<int>();
        var score = new RhythmScore();
        var held = new HashSet<int>(perfect.Route);
        // Plays the solved route in the bare simulation and notes the score after each judged
        // take-off, so scores[6] is the score after the seventh.
        for (SimState s = SimState.New(); !s.Dead && !s.Won;)
        {
            Sim.Step(ref s, held.Contains(s.Tick + 1), level);
            if (score.TryAdd(level, s, out _, out _))
                scores.Add(score.Score);
        }
        Assert.Equal(10, score.Perfect);

        using var h = new GameHarness(def);
        // A best of scores[6] is passed by the eighth take-off, which brings the banner there. One
        // point above the final score is never reached, so no such banner can appear. The best has
        // to be stored before the stage starts.
        Progress.RecordClear(h.Game.Catalog.Stages[0], passesTheBestThere ? scores[6] : scores[^1] + 1, 1);
        h.Game.StartStage(0);
        var route = new Replay();
        route.SetInput(perfect.Route);
        h.Game.SetAutoReplay(route);
        // Stops at the frame in which the eighth take-off is judged, while its banner or bloom can
        // still be read.
        Until(h, () => h.Game.Score.Judged >= 8);
        Assert.Equal(8, h.Game.Score.Combo);
        Assert.Equal(passesTheBestThere, Text(h.Game.Hud!.Root, "ComboBanner") == "PAST YOUR BEST!");
        Assert.Equal(blooms, h.Game.Scene.Rings!.Blooms);
    }

    [Fact]
    public void MyBestRacesBesideTheRunnerAndTheHudShowsTheGap()
    {
        using var h = new GameHarness(Spiked);
        h.Game.StartStage(0);
        // No clear has been stored yet; the one below leaves the ghost that the second start
        // races.
        Assert.Null(h.Game.Targets.Ghost);
        h.Game.SetAutoReplay(JumpToTheEnd(h.Game.Level, SimState.New()));
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared);

        Ghosts.Kind = GhostKind.MyBest;
        h.Game.StartStage(0);
        h.Game.SetAutoReplay(null);
        GhostRun ghost = h.Game.Targets.Ghost!;
        Assert.Equal("My best", ghost.Name);
        // The view draws the very states the target holds, so the picture and the score gap cannot
        // drift apart.
        Assert.Same(ghost.States, h.Game.Scene.Views.Get<Lumorin.Art.GhostView>()!.States);
        h.Frames(30);
        int gap = h.Game.Score.Score - ghost.ScoreAtTick(h.Game.State.Tick);
        // The sign is written apart from the absolute value: a gap of -1200 reads "−1,200", and 0
        // reads "+0".
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "vs My best  {0}{1:N0}", gap < 0 ? "\u2212" : "+", Math.Abs(gap)),
            Text(h.Game.Hud!.Root, "Ghost"));

        // Practice races no ghost.
        Settings.Practice = true;
        h.Game.StartStage(0);
        Assert.Null(h.Game.Targets.Ghost);
    }

    [Fact]
    public void TheStageButtonsOfTheTitleAndPauseOpenTheListWhoseOptionsAreStored()
    {
        using var h = new GameHarness(Spiked, GameHarness.Stage("second", new string('.', 30)));
        h.Frames(3);
        ClickOn(h, h.Game.Screens.Find<TitleScreen>()!.Root.FindDeep("Stages"));
        SelectScreen select = h.Game.SelectOpen!;
        Assert.Equal(LumorinGame.Mode.Select, h.Game.CurrentMode);

        ClickOn(h, select.Root.FindDeep("Ghost"));
        Assert.Equal(GhostKind.MyBest, Ghosts.Kind);
        Assert.Equal("Ghost: My best", Text(select.Root.FindDeep("Ghost")!, "Label"));
        ClickOn(h, select.Root.FindDeep("OnDeath"));
        Assert.True(Settings.RestartFromStart);
        Assert.Equal("On death: Start", Text(select.Root.FindDeep("OnDeath")!, "Label"));
        Assert.Equal(SelectScreen.DeathNote(), Text(select.Root, "DeathNote"));

        // Practice: stored, and the list built anew without the options.
        ClickOn(h, select.Root.FindDeep("Mode1"));
        Assert.True(Settings.Practice);
        // Changing the mode builds a new list, so the screen has to be fetched again; the old
        // reference still points to the earlier elements.
        select = h.Game.SelectOpen!;
        Assert.Null(select.Root.FindDeep("Ghost"));
        Assert.NotNull(select.Root.FindDeep("PracticeNote"));

        ClickOn(h, select.Root.FindDeep("Card2"));
        // Cards count from 1 and stages from 0, so Card2 starts stage 1.
        Assert.Equal((LumorinGame.Mode.Playing, 1, true), (h.Game.CurrentMode, h.Game.StageIndex, h.Game.Run.Practice));
        h.Game.Pause();
        h.Frame();
        ClickOn(h, h.Game.Screens.Find<PauseScreen>()!.Root.FindDeep("Stages"));
        Assert.Equal(LumorinGame.Mode.Select, h.Game.CurrentMode);
        ClickOn(h, h.Game.SelectOpen!.Root.FindDeep("Back"));
        Assert.Equal(LumorinGame.Mode.Title, h.Game.CurrentMode);
    }

    [Fact]
    public void ThePracticeButtonsPlaceAndUndoCheckpointsWithMarkers()
    {
        using var h = new GameHarness(Spiked);
        Settings.Practice = true;
        h.Game.StartStage(0);
        h.Frames(60);
        ClickOn(h, h.Game.Hud!.Root.FindDeep("Checkpoint"));
        Assert.Equal(1, h.Game.Run.Checkpoints.Count);
        Assert.Single(h.Game.Scene.Markers!.Markers);
        Assert.Equal("1 checkpoint", Text(h.Game.Hud.Root, "Count"));
        // The click on the button must not also reach the runner as a jump.
        Assert.DoesNotContain(h.Game.History, s => s.Event == SimEvent.Jump);
        // Undo has to take back all three together: the checkpoint, its marker and the count in
        // the text.
        ClickOn(h, h.Game.Hud.Root.FindDeep("Undo"));
        Assert.Equal(0, h.Game.Run.Checkpoints.Count);
        Assert.Empty(h.Game.Scene.Markers.Markers);
        Assert.Equal("No checkpoint yet", Text(h.Game.Hud.Root, "Count"));
    }
}
