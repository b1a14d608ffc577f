/*
 * Tests how frame times become a frame rate and a 95th percentile, how PlayLog.Finish uses them to
 * fill a record and perhaps lower the effects, and how Flush uploads the queued records. PlayLog
 * and Settings are static, so the queue is cleared before each test. Finish queues a record only
 * when a backend is configured, and Flush sends the queue as one batch.
 */
using Lumorin.Shared;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>Frame statistics, the play record's finish with the one-time effects lowering, and the batch upload.</summary>
[Collection("Game")]
public sealed class PlayLogTests : OnlineScope
{
    public PlayLogTests() => PlayLog.Reset();

    /// <summary>
    /// Builds the statistics from runs of equal frames, given as a count and a length in seconds.
    /// </summary>
    private static FrameStats Frames(params (int Count, double Dt)[] runs)
    {
        var f = new FrameStats();
        foreach ((int count, double dt) in runs)
        {
            for (int i = 0; i < count; i++)
                f.Add(dt);
        }
        return f;
    }

    /// <summary>
    /// Counters are 1 ms wide and the result is the upper edge, so 16 ms reads 17. With 95 short
    /// frames in 100 the mark is reached among them, giving 11; with 94 it falls to the long ones,
    /// giving 100. Longer frames share a last counter that reads 101. Lengths of zero, below zero
    /// or 1.5 s are left out.
    /// </summary>
    public static TheoryData<(int, double)[], float> P95Cases => new()
    {
        { [], 0 },
        { [(100, 0.016), (5, 0.040)], 17 },
        { [(50, 0.120)], 101 },
        { [(19, 0.010), (1, 0.099)], 11 },
        { [(95, 0.010), (5, 0.099)], 11 },
        { [(94, 0.010), (6, 0.099)], 100 },
        { [(10, 0.016), (3, 0), (3, -0.01), (3, 1.5)], 17 },
    };

    [Theory]
    [MemberData(nameof(P95Cases))]
    public void P95IsTheUpperEdgeOfTheCounterWhereNinetyFivePercentAreReached((int, double)[] runs, float p95) =>
        Assert.Equal(p95, Frames(runs).P95Ms);

    [Fact]
    public void FpsCountsOnlyFramesThatWereTaken()
    {
        // Sixty frames make one second; the frame of two seconds and the one of zero add neither
        // count nor time.
        FrameStats f = Frames((60, 1 / 60.0), (1, 2.0), (1, 0));
        Assert.Equal(60, f.Frames);
        Assert.Equal(60, f.Fps, 6);
        f.Reset();
        Assert.Equal((0, 0.0, 0f), (f.Frames, f.Fps, f.P95Ms));
    }

    [Theory]
    [InlineData(2, 480, 0.025, true)] // 12 s, p95 26
    [InlineData(1, 480, 0.025, true)]
    [InlineData(2, 396, 0.025, false)] // 9.9 s is too short to judge
    [InlineData(2, 500, 0.024, false)] // p95 25 is not above 25
    [InlineData(0, 480, 0.025, false)] // already low
    public void ASlowLongAttemptLowersTheEffectsOnce(int effects, int frames, double dt, bool lowered)
    {
        Settings.Effects = effects;
        var first = new PlayRecord { Stage = "s" };
        PlayLog.Finish(first, Frames((frames, dt)));
        Assert.Equal(lowered, first.AutoLow);
        Assert.Equal(lowered ? 0 : effects, Settings.Effects);
        Assert.Equal(lowered, Settings.EffectsAutoTried);
        Assert.Equal(lowered, Settings.EffectsAuto);
        // The record keeps the level the attempt was played with, not the lowered one.
        Assert.Equal(effects, first.Effects);
        // The rate is rounded to one decimal: 1 / 0.024 is 41.67, stored as 41.7.
        Assert.Equal((CrashReporter.Platform, dt == 0.025 ? 40f : 41.7f), (first.Platform, first.Fps));

        // The player raises them again: the game never lowers them a second time.
        Settings.Effects = 2;
        Assert.False(Settings.EffectsAuto);
        var second = new PlayRecord { Stage = "s" };
        PlayLog.Finish(second, Frames((480, 0.025)));
        // This attempt is slow and long enough to lower the effects, so it does so exactly when
        // the first one did not.
        Assert.Equal(!lowered, second.AutoLow);
        Assert.Equal(lowered ? 2 : 0, Settings.Effects);
    }

    [Fact]
    public void OfflineNothingIsQueuedAndWithABackendTheFiftyFirstPushesOutTheOldest()
    {
        PlayLog.Finish(new PlayRecord { Stage = "offline" }, new FrameStats());
        Assert.Empty(PlayLog.Queued);
        // A configured backend is enough for queueing; nothing is sent, because Flush is not
        // called.
        Backend.Reset(Config("http://127.0.0.1:9", "http://127.0.0.1:9"));
        for (int i = 0; i < 51; i++)
            PlayLog.Finish(new PlayRecord { Stage = "s" + i }, new FrameStats());
        Assert.Equal(50, PlayLog.Queued.Count);
        Assert.Equal(("s1", "s50"), (PlayLog.Queued[0].Stage, PlayLog.Queued[^1].Stage));
    }

    /// <summary>
    /// A batch refused with 400 is dropped like an accepted one, since only a server failure is
    /// worth sending again.
    /// </summary>
    [Theory]
    [InlineData(200, 0)]
    [InlineData(400, 0)]
    [InlineData(503, 2)]
    public void AServerFailureKeepsTheBatchForTheNextFlush(int status, int left)
    {
        using var stub = new LoopbackServer((path, _) => path.Contains("accounts:signUp", StringComparison.Ordinal)
            ? (200, "{\"idToken\":\"t\",\"refreshToken\":\"r\",\"localId\":\"u1\",\"expiresIn\":\"3600\"}")
            : path == "/plays" ? (status, "{}") : (404, "{}"));
        Backend.Reset(Config(stub.Url, stub.Url));
        PlayLog.Finish(new PlayRecord { Stage = "a", Cleared = true, Pct = 100 }, Frames((60, 1 / 60.0)));
        PlayLog.Finish(new PlayRecord { Stage = "b", Pct = 40, Deaths = 2 }, new FrameStats());
        PlayLog.Flush();
        Assert.True(PlayLog.Sending);
        // A flush during a running one must not send again; Single below fails if /plays was asked
        // twice.
        PlayLog.Flush();
        Pump(() => !PlayLog.Sending);
        Assert.Equal(left, PlayLog.Queued.Count);
        var sent = WireJson.Read<PlayWire.BatchJ>(stub.Asked.Single(a => a.Path == "/plays").Body)!;
        Assert.Equal(["a", "b"], sent.Plays.Select(p => p.Stage));
        Assert.Equal((true, 100, 60f), (sent.Plays[0].Cleared, sent.Plays[0].Pct, sent.Plays[0].Fps));
        // Checks the raw text, because reading it back with the same type would not notice a
        // renamed field.
        Assert.Contains("\"p95Ms\":", stub.Asked.Single(a => a.Path == "/plays").Body, StringComparison.Ordinal);
    }
}
