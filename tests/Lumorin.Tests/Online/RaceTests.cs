/*
 * Checks how the race picks the rival above the player, when a rival ghost is offered, and how the
 * score ladder orders its targets. Board replaces the static Ranking.Service and makes up rows
 * from their rank, so each expected score can be worked out by hand. It answers inside the call,
 * which lets the tests read results without waiting.
 */
using Lumorin.Core;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

[Collection("Game")]
public sealed class RaceTests : OnlineScope
{
    /// <summary>A board of <paramref name="players"/> with the player at <paramref name="myRank"/> (0: absent); pages capped at 100 like the server.</summary>
    private sealed class Board(int players, int myRank) : ILeaderboardService
    {
        /// <summary>
        /// The limits are kept as requested, before the cap, so the tests see both how many pages
        /// were asked for and how large they were.
        /// </summary>
        public readonly List<int> Limits = [];
        private readonly MockLeaderboard _mock = new();

        private LeaderboardEntry Row(int rank) => new()
        {
            Rank = rank,
            PlayerId = rank == myRank ? "me" : "p" + rank,
            Nickname = rank == myRank ? "Me" : "Player" + rank,
            Score = 1_000_000 - rank * 1000,
            IsMe = rank == myRank,
            ReplayId = "run" + rank,
        };

        public PeriodInfo Current(PeriodKind kind) => _mock.Current(kind);

        public void Top(string stageId, PeriodKind kind, string? country, int limit, Action<LeaderboardPage> done)
        {
            Limits.Add(limit);
            // A page never exceeds 100 rows or the number of players. The player's own row travels
            // separately in Me, so it is known even at rank 150, outside the page.
            int n = Math.Min(Math.Min(limit, 100), players);
            done(new LeaderboardPage
            {
                Entries = [.. Enumerable.Range(1, n).Select(Row)],
                Me = myRank > 0 ? Row(myRank) : null,
                TotalPlayers = players,
            });
        }

        public void Countries(string stageId, PeriodKind kind, Action<List<CountryEntry>> done) => done([]);
        public void Friends(string stageId, PeriodKind kind, Action<LeaderboardPage> done) => done(new LeaderboardPage());
        public void LastChampion(string stageId, PeriodKind kind, Action<ChampionInfo?> done) => done(null);
        public void Submit(LevelDef stage, Replay run, Action<SubmitResult> done) => done(new SubmitResult());
        public void FetchRun(string runId, Action<string?> done) => done(null);
    }

    /// <summary>
    /// The top 3 is asked for first, and a second page only when the rival isn't in it. Rank 10
    /// needs 9 rows; rank 150 would need 149, but the request stops at 100, so #100 becomes the
    /// rival. Rank 1 has nobody above and yields 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { 3 })]
    [InlineData(10, 9, new[] { 3, 9 })]
    [InlineData(150, 100, new[] { 3, 100 })]
    [InlineData(1, 0, new[] { 3 })]
    public void TheRivalIsThePlayerJustAbove(int myRank, int rivalRank, int[] limits)
    {
        var board = new Board(200, myRank);
        Ranking.Service = board;
        RaceInfo? race = null;
        Race.Load("s", PeriodKind.Weekly, r => race = r);
        Assert.Equal(rivalRank, race!.Rival?.Rank ?? 0);
        Assert.Equal(limits, board.Limits);
        if (rivalRank > 0)
            Assert.Equal(race.Rival!.Score - race.Me!.Score + 1, race.Gap);
    }

    [Fact]
    public void APlayerFirstInTheWeekGetsNoRivalGhost()
    {
        Ranking.Service = new Board(5, 1);
        LevelDef hop = GameHarness.Stage("hop", "......^........");
        GhostRun? ghost = new(); // anything but null
        // The callback has to run and deliver null; if it never ran, ghost would keep its starting
        // object and the test would fail.
        Ghosts.Load(new Level(hop), GhostKind.Rival, g => ghost = g);
        Assert.Null(ghost);
    }

    /// <summary>
    /// A smaller rank is better, so 8 to 5 is a rise of 3. A zero on either side, or no change,
    /// gives no mark.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "")]
    [InlineData(5, 5, "")]
    [InlineData(5, 0, "")]
    [InlineData(8, 5, "<color=#2ec4b6>▲3</color>")]
    [InlineData(2, 4, "<color=#ff6b6b>▼2</color>")]
    public void DeltaMarksRankChanges(int before, int now, string text) => Assert.Equal(text, Race.Delta(before, now));

    /// <summary>
    /// The ellipsis counts towards the limit: 13 letters at a limit of 12 become 11 letters and the
    /// ellipsis.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijkl", 12, "Abcdefghijkl")]
    [InlineData("Abcdefghijklm", 12, "Abcdefghijk…")]
    [InlineData("", 12, "?")]
    [InlineData(null, 9, "?")]
    public void ShortCutsLongNicknames(string? nick, int max, string text) => Assert.Equal(text, Race.Short(nick, max));

    [Fact]
    public void TheLadderHoldsTheBestAndThePlayersAboveAndPassesOnlyAHigherScore()
    {
        Ranking.Service = new Board(200, 10);
        LevelDef def = GameHarness.Stage("s", "......^........");
        Progress.RecordClear(def, 985_000, 1);
        TargetLadder? updated = null;
        TargetLadder ladder = TargetLadder.Load(def, l => updated = l);
        Assert.Same(ladder, updated);
        // your best, #1 #2 #3 and the rival #9
        Assert.Equal(5, ladder.Count);
        // Seeking to a score equal to a target leaves that target next, because only a higher
        // score passes it.
        ladder.Seek(985_000);
        Assert.Equal(("your best", true), (ladder.Next!.Value.Label, ladder.Next.Value.Mine));
        Assert.False(ladder.Pass(985_000, out _));
        // One jump can pass several targets: 992,000 beats both 985,000 and #9 at 991,000. The
        // highest one passed is reported, and #3 at 997,000 comes next.
        Assert.True(ladder.Pass(992_000, out TargetLadder.Target passed));
        Assert.Equal("#9 Player9", passed.Label);
        Assert.Equal("#3 Player3", ladder.Next!.Value.Label);
    }
}
