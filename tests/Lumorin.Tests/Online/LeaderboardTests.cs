/*
 * Checks the client side of the online boards: what a submission sends, which failures leave its
 * replay queued, how the queue is stored and capped, and how rank and period answers are read.
 * Tests that need a network start one loopback server for sign-in and one for the game's API;
 * Boards points the backend at both, and Submit steps the routines until the callback has run.
 * Backend, Ranking.Service, Prefs and PeriodInfo.Now are shared statics, so OnlineScope resets the
 * backend, profile and clock for each test, and the "Game" collection keeps its tests from running
 * in parallel.
 */
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>The online boards against a game server of our own on loopback: periods, answers, the offline queue.</summary>
[Collection("Game")]
public sealed class LeaderboardTests : OnlineScope
{
    private static readonly LevelDef Hop = GameHarness.Stage("hop", "......^........");

    /// <summary>
    /// The sign-in server gives this body for whatever path is asked. Its idToken must come back as
    /// "Bearer tok" on the submission.
    /// </summary>
    private static readonly string Token = JsonSerializer.Serialize(new { idToken = "tok", refreshToken = "r", localId = "me", expiresIn = "3600" });

    /// <summary>
    /// The input is empty because the loopback server never replays the run. Equal scores must
    /// encode to equal text: the queue check compares against a freshly built Run(100).
    /// </summary>
    private static Replay Run(int score)
    {
        var r = new Replay { StageId = "hop", StageHash = Replay.LevelHash(Hop), ClaimedScore = score };
        r.SetInput(Array.Empty<int>());
        return r;
    }

    /// <summary>
    /// The reset comes first because the service takes Backend.Config. Constructing the service
    /// already starts requests: the periods test gets its /periods call from this method alone.
    /// </summary>
    private static ServerLeaderboard Boards(LoopbackServer id, LoopbackServer server)
    {
        Backend.Reset(Config(server.Url, id.Url));
        var boards = new ServerLeaderboard(Backend.Config!);
        Ranking.Service = boards;
        return boards;
    }

    /// <summary>
    /// The callback fires from inside Pump, which fails the test after 20 s, so the return is
    /// reached only with an answer.
    /// </summary>
    private static SubmitResult Submit(ILeaderboardService boards, Replay run)
    {
        SubmitResult? got = null;
        boards.Submit(Hop, run, r => got = r);
        Pump(() => got != null);
        return got!;
    }

    /// <summary>
    /// Whether a run is queued follows the status, not the body: 500 and 408 are queued even when
    /// they carry an error text, and the player sees the offline message. Other 4xx answers are
    /// final; 400 shows the server's own text, while 404 with an unreadable body falls back to
    /// "Server error 404".
    /// </summary>
    [Theory]
    [InlineData(503, "{}", true, "offline, it will be sent later")]
    [InlineData(500, "{\"error\":\"\"}", true, "offline, it will be sent later")]
    // The server's own fault answer carries a text; it is still a fault that passes.
    [InlineData(500, "{\"error\":\"The server hit a problem. Try again later.\"}", true, "offline, it will be sent later")]
    [InlineData(502, "<html>Bad Gateway</html>", true, "offline, it will be sent later")]
    [InlineData(408, "{\"error\":\"Request timed out\"}", true, "offline, it will be sent later")]
    [InlineData(400, "{\"error\":\"replay ends early\"}", false, "replay ends early")]
    [InlineData(404, "not json", false, "Server error 404")]
    public void ASubmissionThatMeetsAServerFaultWaitsInTheQueue(int status, string body, bool queued, string reason)
    {
        using var id = new LoopbackServer((_, _) => (200, Token));
        // Only /submit meets the fault; the other calls succeed with an empty object, so they
        // cannot be what fails the submission.
        using var server = new LoopbackServer((path, _) => path == "/submit" ? (status, body) : (200, "{}"));
        ServerLeaderboard boards = Boards(id, server);
        SubmitResult r = Submit(boards, Run(100));
        Assert.False(r.Accepted);
        Assert.Equal(reason, r.Reason);
        Assert.Equal(queued ? [Run(100).Encode()] : [], Ranking.Pending().Select(p => p.Replay));
        LoopbackRequest sent = server.Asked.Last(a => a.Path == "/submit");
        Assert.Equal("Bearer tok", sent.Auth);
        // The queued entry keeps the id it was sent under, so its retry counts once.
        string sid = JsonDocument.Parse(sent.Body).RootElement.GetProperty("submissionId").GetString()!;
        Assert.Equal(32, sid.Length);
        if (queued)
            Assert.Equal(sid, Ranking.Pending()[0].Id);
    }

    [Fact]
    public void TheSubmissionCarriesTheRunsTrailAndARefusalBringsWhereTheRunsPart()
    {
        const string Parting = "the server's run leaves yours at 12.0 s, tile 96: Y differs";
        // This refusal comes with status 200 and accepted false, unlike the HTTP errors above. The
        // client is expected to pass on the parting's text, not its numbers.
        string answer = "{\"accepted\":false,\"reason\":\"claimed score 100 but the run scores 90\",\"parting\":{\"seconds\":12,\"tile\":96,\"field\":\"Y\",\"text\":\"" + Parting + "\"}}";
        using var id = new LoopbackServer((_, _) => (200, Token));
        using var server = new LoopbackServer((path, _) => path == "/submit" ? (200, answer) : (200, "{}"));
        ServerLeaderboard boards = Boards(id, server);
        var trail = new SyncTrail { FinishTick = 500, End = SyncTrail.Ending.Won, Samples = [7, 9] };
        SubmitResult? got = null;
        ((ILeaderboardService)boards).Submit(Hop, Run(100), trail, r => got = r);
        Pump(() => got != null);
        Assert.False(got!.Accepted);
        Assert.Equal(Parting, got.Parting);
        JsonElement sent = JsonDocument.Parse(server.Asked.Last(a => a.Path == "/submit").Body).RootElement;
        Assert.Equal(trail.Encode(), sent.GetProperty("trail").GetString());
        // Without a trail the body says none, as an older game's did.
        Submit(boards, Run(100));
        // Last picks the second submission, since both went to the same server. A missing field
        // and an explicit null are equally acceptable.
        JsonElement plain = JsonDocument.Parse(server.Asked.Last(a => a.Path == "/submit").Body).RootElement;
        Assert.True(!plain.TryGetProperty("trail", out JsonElement none) || none.ValueKind == JsonValueKind.Null);
    }

    [Fact]
    public void NoConnectionQueuesAndAFlushKeepsOnlyWhatStillFindsNoConnection()
    {
        using var id = new LoopbackServer((_, _) => (200, Token));
        // Nothing listens on this port yet, so the connection itself fails and no status ever
        // arrives.
        int port = FreePort.Next();
        Backend.Reset(Config("http://127.0.0.1:" + port, id.Url));
        var boards = new ServerLeaderboard(Backend.Config!);
        Assert.Equal(ServerLeaderboard.Offline, Submit(boards, Run(5)).Reason);
        Assert.Single(Ranking.Pending());

        // The next start finds the server up but failing with 503: the queued run is dropped.
        using var server = new LoopbackServer((path, _) => path == "/submit" ? (503, "{}") : (200, "{}"));
        // Plays a restart: the backend is set up anew while the queue stays in Prefs.
        Backend.Reset(Config(server.Url, id.Url));
        // Nothing calls Submit after this, so the one /submit request awaited below can only come
        // from the service picking up the stored queue.
        _ = new ServerLeaderboard(Backend.Config!);
        Assert.Empty(Ranking.Pending());
        Pump(() => server.Count("/submit") == 1);
        BackendRunner.It.Step(0);
        Assert.Empty(Ranking.Pending());
    }

    [Fact]
    public void TheTwentyFirstQueuedReplayPushesOutTheOldest()
    {
        // Entries 0 to 20 are added to a queue that holds 20, so id0 falls off the front and the
        // list runs from id1 to id20, oldest first.
        for (int i = 0; i < 21; i++)
            Ranking.AddPending(new PendingSubmission("id" + i, "LR1." + i));
        List<PendingSubmission> list = Ranking.Pending();
        Assert.Equal(20, list.Count);
        Assert.Equal((new PendingSubmission("id1", "LR1.1"), new PendingSubmission("id20", "LR1.20")), (list[0], list[^1]));
    }

    [Fact]
    public void AReplayQueuedWithoutAnIdGetsOneThatItKeeps()
    {
        // Entries are stored one per line as id, space, replay. The first line has no space, so it
        // is read as a replay alone and given an id.
        Prefs.SetString(Ranking.PendingKey, "LR1.old\nabc LR1.new");
        List<PendingSubmission> list = Ranking.Pending();
        Assert.Equal(("LR1.old", "abc", "LR1.new"), (list[0].Replay, list[1].Id, list[1].Replay));
        Assert.Equal(32, list[0].Id.Length);
        Ranking.WritePending(list);
        // Equal lists after a write and a read show that the new id was stored, not made up again
        // on reading.
        Assert.Equal(list, Ranking.Pending());
    }

    /// <summary>
    /// The plain rank stands in for a missing monthly rank only. The first answer has no monthly
    /// part, so 7 is used; the second has no weekly part, which gives 0, and its monthly 9 wins
    /// over 7.
    /// </summary>
    [Theory]
    [InlineData("{\"accepted\":true,\"rank\":7,\"weekly\":{\"rank\":3}}", 3, 7)]
    [InlineData("{\"accepted\":true,\"rank\":7,\"monthly\":{\"rank\":9}}", 0, 9)]
    public void ASubmitAnswerWithoutAPeriodFallsBack(string answer, int weekly, int monthly)
    {
        using var id = new LoopbackServer((_, _) => (200, Token));
        using var server = new LoopbackServer((path, _) => path == "/submit" ? (200, answer) : (200, "{}"));
        SubmitResult r = Submit(Boards(id, server), Run(1));
        Assert.True(r.Accepted);
        Assert.Equal((weekly, monthly), (r.WeeklyRank, r.MonthlyRank));
        // The profile went first, once.
        Assert.Equal(1, server.Count("/profile"));
        Assert.False(PlayerProfile.Dirty);
    }

    [Fact]
    public void TheServersPeriodsHoldUntilTheirEndAndAnEmptyRunIdAsksNothing()
    {
        using var id = new LoopbackServer((_, _) => (200, Token));
        using var server = new LoopbackServer((path, _) => path == "/periods"
            ? (200, "{\"weekly\":{\"id\":\"w2026-52\",\"name\":\"Week of Dec 21\",\"startsAt\":\"2026-12-21T00:00:00Z\",\"endsAt\":\"2026-12-28T00:00:00Z\",\"featured\":[\"hop\"]},\"monthly\":{\"id\":\"\"}}")
            : (200, "{}"));
        // Noon on 23 December lies inside the week served above, so the server's period applies.
        PeriodInfo.Now = static () => new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        ServerLeaderboard boards = Boards(id, server);
        // The server counts a request before the client has read the answer, so the wait also
        // needs the runner to be empty.
        Pump(() => server.Count("/periods") == 1 && BackendRunner.It.Count == 0);
        Assert.Equal(["hop"], boards.Current(PeriodKind.Weekly).FeaturedStageIds);
        // A period the server did not name is computed, with every built-in stage ranked in it.
        Assert.Equal(new BuiltInStages().Ids(), boards.Current(PeriodKind.Monthly).FeaturedStageIds);
        // Guards the comparison above, which two empty lists would also pass.
        Assert.NotEmpty(boards.Current(PeriodKind.Monthly).FeaturedStageIds);
        // One second past endsAt the served week no longer holds and the id is computed. 28
        // December 2026 is a Monday, the first day of ISO week 53.
        PeriodInfo.Now = static () => new DateTime(2026, 12, 28, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal("w2026-53", boards.Current(PeriodKind.Weekly).Id);

        // Starts non-null so that a null proves the callback ran, and ran at once, as nothing is
        // pumped here.
        string? run = "pending";
        boards.FetchRun("", t => run = t);
        Assert.Null(run);
        Assert.Single(server.Asked);
    }

    [Fact]
    public void AClearEqualToTheStoredBestWritesNothingButIsStillSubmitted()
    {
        var mock = new CountingBoards();
        Ranking.Service = mock;
        Replay run = Run(500);
        PeriodInfo week = mock.Current(PeriodKind.Weekly);
        // Only the week has a stored best. A score of 500 does not beat 500, so no weekly replay
        // is written, while the month has none and gets its file.
        Prefs.SetInt(Ranking.BestKey(week, "hop"), 500);
        Ranking.SubmitClear(Hop, run, null);
        Assert.False(File.Exists(Ranking.ReplayPath(week, "hop")));
        Assert.True(File.Exists(Ranking.ReplayPath(mock.Current(PeriodKind.Monthly), "hop")));
        Assert.Equal(1, mock.Submitted);
        // A single death bars the run: no submission is counted and the callback is never called.
        run.Deaths = 1;
        Ranking.SubmitClear(Hop, run, _ => Assert.Fail("a run with deaths answers nothing"));
        Assert.Equal(1, mock.Submitted);
    }

    /// <summary>
    /// Passes the reads to the mock and counts submissions. Submit answers synchronously, so the
    /// test can check the count and files right after SubmitClear.
    /// </summary>
    private sealed class CountingBoards : ILeaderboardService
    {
        private readonly MockLeaderboard _mock = new();
        public int Submitted;

        public PeriodInfo Current(PeriodKind kind) => _mock.Current(kind);
        public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done) => _mock.Top(stageId, kind, country, limit, done);
        public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => _mock.Countries(stageId, kind, done);
        public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => _mock.Friends(stageId, kind, done);
        public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => _mock.LastChampion(stageId, kind, done);
        public void FetchRun(string runId, Action<string?> done) => done(null);

        public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done)
        {
            Submitted++;
            done(new SubmitResult());
        }
    }
}
