/*
 * Plays whole attempts on the real controller and checks what ends up in the queue of PlayLog.
 * Game builds a harness around one stage and, in its callback, points the backend at a given
 * address and empties the log. Until then steps frames up to a wanted state. Backend, PlayLog and
 * BackendRunner.It are static, so Dispose stops the running work and resets them after each test.
 */
using Lumorin.Core;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Tests.Game;

namespace Lumorin.Tests.Online;

/// <summary>
/// One play record per attempt from the real controller: opened when an attempt begins, closed by a
/// clear, a new attempt or a menu, with the deaths, progress, length and frame rate of that attempt.
/// A backend that never answers keeps every record queued where the test can read it.
/// </summary>
[Collection("Game")]
public sealed class PlayRecordTests : IDisposable
{
    private static GameHarness Game(LevelDef stage, string server = "http://127.0.0.1:9") =>
        GameHarness.FromFiles([("00-" + stage.Id + ".json", StageFile.Write(stage))], () =>
        {
            Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = server, IdentityUrl = server });
            PlayLog.Reset();
        });

    private static void Until(GameHarness h, Func<bool> done)
    {
        // The condition is checked before each frame, so one that already holds steps nothing. The
        // cap is 3600 frames, a minute of play at 60 frames a second, and the assert after the
        // loop turns a timeout into a failure.
        for (int i = 0; i < 60 * 60 && !done(); i++)
            h.Frame();
        Assert.True(done());
    }

    public void Dispose()
    {
        BackendRunner.It.StopAll();
        BackendRunner.It.Step(0);
        Backend.Reset();
        PlayLog.Reset();
    }

    [Fact]
    public void ADeathAndAContinueStayOneAttemptThatTheMenuCloses()
    {
        using GameHarness h = Game(CheckpointTests.Spiked);
        Assert.True(CrashReporter.Available);
        h.Game.StartStage(0);
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Dying);
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Playing);
        Assert.Empty(PlayLog.Queued);
        h.Frames(30);
        // Read before ShowTitle closes the attempt, because the record has to match the state at
        // that moment.
        int tick = h.Game.State.Tick, pct = h.Game.State.Percent(h.Game.Level);
        h.Game.ShowTitle();

        PlayRecord p = Assert.Single(PlayLog.Queued);
        Assert.Equal(("spiked", false, false, 1, pct), (p.Stage, p.Practice, p.Cleared, p.Deaths, p.Pct));
        // Ticks run at 240 a second and the length keeps one decimal, with halves going to the
        // even digit: 300 ticks give 12.5 tenths, hence 1.2 seconds and not 1.3.
        Assert.Equal((float)(Math.Round(tick * 10 / 240.0, MidpointRounding.ToEven) / 10), p.Sec);
        Assert.InRange(p.Fps, 59.9f, 60.1f);
        Assert.Equal(17, p.P95Ms);
        Assert.Equal((Settings.Effects, "other"), (p.Effects, p.Platform));
        Assert.Null(h.Game.Run.PlayRecord);
    }

    [Fact]
    public void AClearIsRecordedAtOnceSentWhenTheResultsOpenAndARetryStartsARecordOfItsOwn()
    {
        using var server = new LoopbackServer((path, _) => path.Contains("accounts:signUp", StringComparison.Ordinal)
            ? (200, "{\"idToken\":\"t\",\"refreshToken\":\"r\",\"localId\":\"u1\",\"expiresIn\":\"3600\"}")
            : path == "/plays" ? (200, "{}") : (404, "{}"));
        using GameHarness h = Game(GameHarness.Stage("flat", new string('.', 40)), server.Url);
        h.Game.StartStage(0);
        Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared);
        PlayRecord cleared = Assert.Single(PlayLog.Queued);
        Assert.Equal(("flat", true, 100, 0), (cleared.Stage, cleared.Cleared, cleared.Pct, cleared.Deaths));
        Assert.Equal(0, server.Count("/plays"));
        Until(h, () => h.Game.ClearOpen != null);
        // The answer crosses a real loopback socket, so the wait is bounded by the wall clock and
        // not by a frame count.
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (PlayLog.Queued.Count > 0 && DateTime.UtcNow < give)
        {
            h.Frame();
            Thread.Sleep(2);
        }
        Assert.Empty(PlayLog.Queued);
        Assert.Equal(1, server.Count("/plays"));

        h.Game.StartStage(0);
        h.Frames(20);
        // Starting over closes the open record as not cleared and opens another at once, so
        // Run.PlayRecord is set here, while after ShowTitle it is null.
        h.Game.BeginAttempt();
        Assert.False(Assert.Single(PlayLog.Queued).Cleared);
        Assert.NotNull(h.Game.Run.PlayRecord);
    }
}
