using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>Resuming after a pause: two seconds replayed as a run-up, counted in, judged once only.</summary>
[Collection("Game")]
public class LeadInTests
{
    private static readonly LevelDef Hops = GameHarness.Stage("hops", string.Concat(Enumerable.Repeat("......^...", 14)));

    [Fact]
    public void TheCountComesOnTheLastThreeBeatsBeforeTheButtonReturns()
    {
        // 0.5 s a beat, the button back at 10.2 s: the last beats before it are at 9, 9.5 and 10 s.
        (double At, int Shown)[] cases = [(8.2, 0), (8.99, 0), (9.0, 1), (9.7, 2), (10.0, 3), (10.19, 3), (10.2, 0), (11, 0)];
        foreach ((double at, int shown) in cases)
            Assert.Equal(shown, LeadInCount.At(at, 10.2, 0.5));
        Assert.Equal(0, LeadInCount.At(9.5, 10.2, 0));
        Assert.Equal("3 · 2 · 1", LeadInCount.Texts[3]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResumingReplaysTheTwoSecondsBeforeThePauseUnjudgedAndTheRunEndsAsIfNeverPaused(bool practice)
    {
        using var h = new GameHarness(Hops);
        Settings.Practice = practice;
        h.Game.StartStage(0);
        Solver.Result solved = Solver.Solve(h.Game.Level, false, 0, false);
        var route = new Replay { StageId = Hops.Id!, StageHash = Replay.LevelHash(Hops) };
        route.SetInput(solved.Route);
        h.Game.SetAutoReplay(route);
        while (h.Game.State.Tick < 1500)
            h.Frame();
        int pausedAt = h.Game.State.Tick;
        int points = h.Game.Score.Score, judged = h.Game.Score.Perfect + h.Game.Score.Great + h.Game.Score.Good;
        Assert.True(judged > 0);

        h.Game.Pause();
        h.Frames(30);
        h.Game.Resume();
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.Equal(pausedAt - Checkpoints.RunUpTicks, h.Game.State.Tick);
        Assert.InRange(h.Game.SongTime, (pausedAt - Checkpoints.RunUpTicks) / 240.0 - 0.07, (pausedAt - Checkpoints.RunUpTicks) / 240.0);

        // A second pause inside the lead-in: the run-up still ends where the first pause came.
        h.Frames(20);
        h.Game.Pause();
        h.Game.Resume();
        Assert.Equal(pausedAt, h.Game.Run.ReplayUntil);

        var counts = new List<string>();
        while (h.Game.Run.InRunUp)
        {
            h.Frame();
            string shown = h.Game.Hud!.CountInText;
            if (shown.Length > 0 && (counts.Count == 0 || counts[^1] != shown))
                counts.Add(shown);
            Assert.Equal((points, judged), (h.Game.Score.Score, h.Game.Score.Perfect + h.Game.Score.Great + h.Game.Score.Good));
        }
        Assert.Equal(["3", "3 · 2", "3 · 2 · 1"], counts);
        h.Frame();
        Assert.Equal("", h.Game.Hud!.CountInText);

        for (int i = 0; i < 60 * 60 && h.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            h.Frame();
        Assert.Equal(LumorinGame.Mode.Cleared, h.Game.CurrentMode);
        // Judged once each: the score is the route's own, and the attempt's replay verifies to it.
        ReplayCheck.Result check = ReplayCheck.Run(h.Game.Level, h.Game.BuildReplay());
        Assert.True(check.Valid, check.Reason);
        Assert.Equal(check.Score, h.Game.Score.Score);
        Assert.Equal(ReplayCheck.Run(h.Game.Level, route).Score, h.Game.Score.Score);
    }
}
