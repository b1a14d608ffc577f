/*
 * Drives the real game through GameHarness, one frame at a time, to check what play leaves in
 * Game.Stats and what the Stats screen makes of it. The first test plays a solver's route twice,
 * normally and then in practice mode, and compares the stored run and presses with a separate
 * check of the same replay. The second fills the stats by hand, opens the screen through the
 * title's button and follows its offer into the tap timing setting. Settings is static, so the
 * class sits in the "Game" collection, whose tests xUnit runs one after another.
 */
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Game;

/// <summary>The stats kept from real attempts, and the Stats screen opened from the title by the real controller.</summary>
[Collection("Game")]
public class StatsScreenGameTests
{
    private static readonly LevelDef Stage = GameHarness.Stage("spiky", "..........^......^.......^..........");

    /// <summary>
    /// The condition is asked before each frame, so one that already holds costs no frame. After 60
    /// * 60 = 3600 frames the final assert turns a game that never gets there into a failure
    /// instead of an endless loop.
    /// </summary>
    private static void Until(GameHarness h, Func<bool> done, int frames = 60 * 60)
    {
        for (int i = 0; i < frames && !done(); i++)
            h.Frame();
        Assert.True(done());
    }

    [Fact]
    public void AnAttemptKeepsItsRunAndItsJudgedPressesButPracticeKeepsNothing()
    {
        using var h = new GameHarness(Stage);
        Settings.Practice = false;
        // Not zero, so the comparison of presses below proves that the offset in force is stored
        // with each press.
        Settings.InputOffsetMs = 10;
        h.Frame();
        var route = new Replay();
        route.SetInput(Solver.Solve(new Level(Stage), false, 0, false).Route);
        h.Game.StartStage(0);
        h.Game.SetAutoReplay(route);
        Until(h, () => h.Game.ClearOpen != null);

        ReplayCheck.Result played = ReplayCheck.Run(h.Game.Level, h.Game.BuildReplay());
        RunStat run = Assert.Single(Assert.Single(h.Game.Stats.Stages).Runs);
        Assert.Equal((true, 100, h.Game.Score.Score, h.Game.Score.Judged), (run.Cleared, run.Percent, run.Score, run.Judged));
        Assert.Equal(played.Jumps.Select(j => new PressStat(j.OffsetMs, 10)), h.Game.Stats.Presses);
        // What a restart of the game reads back.
        Assert.Equal(h.Game.Stats.Presses, new PlayStats(h.Game.Stats.Path).Presses);

        Settings.Practice = true;
        h.Game.StartStage(0);
        h.Game.SetAutoReplay(route);
        Until(h, () => h.Game.ClearOpen != null);
        // A cleared practice run ends the same way on screen, so the counts must still be those of
        // the first attempt.
        Assert.Single(h.Game.Stats.Stages[0].Runs);
        Assert.Equal(played.Jumps.Count, h.Game.Stats.Presses.Count);
    }

    [Fact]
    public void TheTitleOpensTheStatsWhoseOfferMovesTheTapTimingTheSettingsShow()
    {
        using var h = new GameHarness(Stage);
        h.Frame();
        // Sixty presses at 14 ms and sixty at 26 ms, stored with offset 0, have a mean of (14 +
        // 26) / 2 = 20 ms, the figure in the texts below.
        for (int i = 0; i < 120; i++)
            h.Game.Stats.Pressed(i % 2 == 0 ? 14 : 26, 0);
        h.Game.Stats.AttemptEnded("spiky", new RunStat(1, true, 100, 30_000, 0.9, 120));

        h.Game.Screens.Find<TitleScreen>()!.Root.FindDeep("Stats")!.GetComponent<Button>()!.OnClick!();
        h.Frame();
        StatsScreen stats = h.Game.StatsOpen!;
        Assert.Equal(LumorinGame.Mode.Stats, h.Game.CurrentMode);
        Assert.Equal(1, stats.CardCount);
        Assert.Equal("spiky", Text(stats.Root.FindDeep("Card0")!.Find("Name")!));
        Assert.Equal("Mean +20.0 ms · late", Text(stats.Root.FindDeep("Mean")!));
        Assert.Equal("Move tap timing to +20 ms", Text(stats.Offer!.Node.FindDeep("Label")!));

        stats.Offer.OnClick!();
        Assert.Equal(20, Settings.InputOffsetMs);
        Assert.Null(stats.Offer);
        // The 120 presses have not changed, yet their mean must drop by the 20 ms the setting
        // moved: 20 - 20 = 0.
        Assert.Equal("Mean 0.0 ms · on the beat", Text(stats.Root.FindDeep("Mean")!));
        Assert.StartsWith("Tap timing moved from 0 ms to +20 ms. ", Text(stats.Root.FindDeep("Advice")!));

        // The back key goes home, and the settings' tap timing row shows the same store.
        Assert.False(h.Game.Screens.Back());
        h.Game.ShowSettings();
        Assert.Equal("+20ms", Text(h.Game.Screens.Find<SettingsScreen>()!.Root.FindDeep("Tap timing")!.Find("Value")!.Find("Text")!));
    }
}
