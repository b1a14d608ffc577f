/*
 * Covers the weekly and monthly periods computed from a date, and the mock leaderboard that ranks
 * a fixed cast without a server. Its scores come from hashes of stage, nickname and period kind,
 * scaled to the best score a stage allows, so a test can recompute each row. The player enters a
 * board through a best score in Prefs or through Ranking.SubmitClear, which passes the run to
 * Ranking.Service; tests that use it therefore install their mock there first.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

[Collection("Game")]
public sealed class PeriodAndMockTests : OnlineScope
{
    /// <summary>
    /// A week runs from Monday up to, not including, the next Monday, and its id takes the ISO
    /// year: 30 December 2024 is a Monday in week 1 of 2025. The name uses the start date, so 1
    /// January 2026 reads "Week of Dec 29".
    /// </summary>
    [Theory]
    [InlineData("2026-12-27T23:59:00", PeriodKind.Weekly, "w2026-52", "Week of Dec 21", "2026-12-21", "2026-12-28")]
    [InlineData("2026-01-01T08:00:00", PeriodKind.Weekly, "w2026-01", "Week of Dec 29", "2025-12-29", "2026-01-05")]
    [InlineData("2024-12-30T00:00:00", PeriodKind.Weekly, "w2025-01", "Week of Dec 30", "2024-12-30", "2025-01-06")]
    [InlineData("2026-02-10T13:00:00", PeriodKind.Monthly, "m2026-02", "February 2026", "2026-02-01", "2026-03-01")]
    public void PeriodsFollowIsoWeeksAndCalendarMonths(string at, PeriodKind kind, string id, string name, string start, string end)
    {
        // Parsing yields a time of no stated kind; marking it as UTC without shifting it keeps the
        // result the same in every time zone.
        PeriodInfo p = PeriodInfo.Containing(kind, DateTime.SpecifyKind(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        Assert.Equal((id, name, start, end), (p.Id, p.Name, p.StartsUtc.ToString("yyyy-MM-dd"), p.EndsUtc.ToString("yyyy-MM-dd")));
    }

    /// <summary>
    /// The two largest units are shown: 3,180 minutes are 2 days and 5 hours, and 187 are 3 hours
    /// and 7 minutes. Zero and a time already past read alike.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 * 60 + 5 * 60, "2d 5h left")]
    [InlineData(3 * 60 + 7, "3h 7m left")]
    [InlineData(0, "ending now")]
    [InlineData(-5, "ending now")]
    public void TheTimeLeftReads(int minutes, string text) => Assert.Equal(text, PeriodInfo.LeftTextOf(TimeSpan.FromMinutes(minutes)));

    [Fact]
    public void TheMockBoardsAreFixedForAStageAndRankTheCastInOrder()
    {
        // Pins the value the hash starts from. The boards need a hash that is equal in every run,
        // which .NET's own string hash does not promise.
        Assert.Equal(17, MockLeaderboard.Hash(""));
        var mock = new MockLeaderboard();
        foreach (var (kind, rows) in new[] { (PeriodKind.Weekly, 14), (PeriodKind.Monthly, 24) })
        {
            List<LeaderboardEntry> a = mock.All("01-first-steps", kind);
            Assert.Equal(rows, a.Count);
            Assert.Equal(Enumerable.Range(0, rows).Select(i => "mock" + i), a.Select(e => e.PlayerId));
            Assert.Equal(Enumerable.Range(1, rows), a.Select(e => e.Rank));
            // A second instance gives the same rows, so a board depends on stage and kind and not
            // on the object.
            Assert.Equal(a.Select(e => (e.Nickname, e.Score)), new MockLeaderboard().All("01-first-steps", kind).Select(e => (e.Nickname, e.Score)));
        }
        Assert.Equal(24, MockLeaderboard.People.Select(p => p.Nickname).Distinct().Count());
        Assert.All(MockLeaderboard.People, p => Assert.Matches("^[A-Za-z0-9]+([_.][A-Za-z0-9]+)?$", p.Nickname));
        Assert.NotEqual(mock.All("a", PeriodKind.Weekly)[0].Score, mock.All("b", PeriodKind.Weekly)[0].Score);
    }

    // A first stage's all-Perfect route scores about take-offs x 10,000; the cast used to score
    // 600,000 and more there, so no clear could ever climb above #15.
    [Fact]
    public void TheCastIsScaledToWhatTheStageAllowsSoAPerfectClearTakesTheTop()
    {
        LevelDef first = StageCatalog.Load().Stages[0];
        var level = new Level(first);
        int reach = StageReach.Solve(first);
        // The upper bound stands for 200 take-offs at 10,000 each.
        Assert.InRange(reach, 1, 10_000 * 200);
        var mock = new MockLeaderboard();
        // As the game does at boot: the searches start in the background and the board waits for its own.
        mock.Prepare();
        Ranking.Service = mock;
        List<LeaderboardEntry> month = mock.All(first.Id!, PeriodKind.Monthly);
        for (int i = 0; i < month.Count; i++)
        {
            // The spread of the cast, a share x of the stage's reach, as before.
            int h = MockLeaderboard.Hash(first.Id + month[i].Nickname + PeriodKind.Monthly);
            // With h at zero or above, the random part stays under 0.009 while each place costs
            // 0.011, so rows cannot swap. The first row lies between 0.991 and 1 of the reach; the
            // twenty-fourth is 0.747 less up to 0.009.
            double x = 1 - 0.011 * i - h % 9000 / 1000000.0;
            Assert.Equal(((int)(x * reach), x * 0.91), (month[i].Score, month[i].Accuracy));
        }
        ChampionInfo? champ = null;
        mock.LastChampion(first.Id!, PeriodKind.Weekly, c => champ = c);
        Assert.Equal(reach, champ!.Entry.Score);

        // A clear a tenth below the top lands in the middle of the week's fourteen.
        Prefs.SetInt(Ranking.BestKey(mock.Current(PeriodKind.Weekly), first.Id!), reach * 9 / 10);
        // By the spread above, the ninth row is still at least 0.903 of the reach and the eleventh
        // at most 0.89, so 0.9 falls at rank 10 or 11.
        Assert.InRange(mock.All(first.Id!, PeriodKind.Weekly).Single(e => e.IsMe).Rank, 5, 11);

        Solver.Result perfect = Solver.Solve(level, true, 0, false);
        var run = new Replay { StageId = first.Id!, StageHash = Replay.LevelHash(first) };
        run.SetInput(perfect.Route);
        // The claim is taken from the replay check itself, so the input has to be set first.
        run.ClaimedScore = ReplayCheck.Run(level, run).Score;
        Assert.Equal(reach, run.ClaimedScore);
        SubmitResult? r = null;
        Ranking.SubmitClear(first, run, x => r = x);
        // The perfect clear replaces the stored nine tenths and passes the cast on both boards.
        Assert.Equal((true, 1, 1), (r!.Accepted, r.WeeklyRank, r.MonthlyRank));
    }

    [Fact]
    public void AStageTheBoardFirstMeetsInASubmissionIsScaledFromThen()
    {
        // This stage is built here and Prepare is not called, so the mock first sees its level
        // through SubmitClear.
        LevelDef hop = GameHarness.Stage("pack-hop", "....^.....^.....^.....^........");
        var level = new Level(hop);
        var run = new Replay { StageId = hop.Id!, StageHash = Replay.LevelHash(hop) };
        run.SetInput(Solver.Solve(level, true, 0, false).Route);
        run.ClaimedScore = ReplayCheck.Run(level, run).Score;
        var mock = new MockLeaderboard();
        Ranking.Service = mock;
        SubmitResult? r = null;
        Ranking.SubmitClear(hop, run, x => r = x);
        Assert.Equal((1, 1), (r!.WeeklyRank, r.MonthlyRank));
        // The scale it settled on equals the score of the perfect route.
        Assert.Equal(run.ClaimedScore, mock.Scale(hop.Id!));
    }

    // Without the server's periods every built-in stage is ranked, so its champion card does not
    // read "Not featured this month".
    [Fact]
    public void ComputedPeriodsFeatureTheBuiltInStagesInOrder()
    {
        // Only the first BundledCount stages are taken as built-in.
        string[] ids = [.. StageCatalog.Load().Stages.Take(StageCatalog.Load().BundledCount).Select(s => s.Id!)];
        Assert.NotEmpty(ids);
        foreach (PeriodKind kind in (PeriodKind[])[PeriodKind.Weekly, PeriodKind.Monthly])
        {
            Assert.Equal(ids, new MockLeaderboard().Current(kind).FeaturedStageIds);
            // A bare computed period features nothing; the mock adds the list.
            Assert.Empty(PeriodInfo.Containing(kind, DateTime.UtcNow).FeaturedStageIds);
        }
    }

    [Fact]
    public void ThePlayerJoinsTheMockBoardsWithALocalBestOnly()
    {
        var mock = new MockLeaderboard();
        LeaderboardPage? page = null;
        mock.Top("s", PeriodKind.Weekly, null, 6, p => page = p);
        Assert.Null(page!.Me);
        mock.Friends("s", PeriodKind.Weekly, p => page = p);
        // The friend count can exceed the rows: four friends, three of them on this board.
        Assert.Equal((4, 3), (page!.FriendCount, page.Entries.Count));

        Prefs.SetInt(Ranking.BestKey(mock.Current(PeriodKind.Weekly), "s"), 2_000_000);
        mock.Top("s", PeriodKind.Weekly, null, 6, p => page = p);
        // Two million beats the whole cast, and the player joins the week's fourteen as the
        // fifteenth.
        Assert.Equal((1, true, 15), (page!.Me!.Rank, page.Entries[0].IsMe, page.TotalPlayers));
        mock.Top("s", PeriodKind.Weekly, "jp", 6, p => page = p);
        // Under a country filter the ranks count within that country, from 1 without gaps.
        Assert.Equal([1, 2, 3], page!.Entries.Select(e => e.Rank));
        Assert.All(page.Entries, e => Assert.Equal("jp", e.Country));

        List<CountryEntry>? countries = null;
        mock.Countries("s", PeriodKind.Weekly, c => countries = c);
        CountryEntry gb = countries!.Single(c => c.Country == "gb");
        // The average divides by ten even when a country has fewer players: one score of 500,000
        // would give 50,000.
        Assert.Equal(mock.All("s", PeriodKind.Weekly).Single(e => e.Country == "gb").Score / 10, gb.TopTenAverage);
        Assert.Equal(Enumerable.Range(1, countries!.Count), countries.Select(c => c.Rank));

        // Starts as an object, so the null below proves that the callback ran and answered "no
        // champion".
        ChampionInfo? champ = new();
        mock.LastChampion("s", PeriodKind.Monthly, c => champ = c);
        Assert.Null(champ);
        mock.LastChampion("s", PeriodKind.Weekly, c => champ = c);
        // The stage's hash alone picks last week's champion from the cast of 24.
        Assert.Equal(MockLeaderboard.People[MockLeaderboard.Hash("s") % 24].Nickname, champ!.Entry.Nickname);
    }

    [Fact]
    public void TheMockJudgesARunAsTheServerWould()
    {
        LevelDef hop = GameHarness.Stage("hop", "......^........");
        var level = new Level(hop);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        var good = new Replay { StageId = "hop", StageHash = Replay.LevelHash(hop) };
        good.SetInput(solved.Route);
        good.ClaimedScore = ReplayCheck.Run(level, good).Score;
        var dies = new Replay { StageId = "hop", StageHash = Replay.LevelHash(hop) };
        // A run without any input cannot get past the "^" in this stage.
        dies.SetInput(Array.Empty<int>());

        SubmitResult? r = null;
        var mock = new MockLeaderboard();
        Ranking.Service = mock;
        // Goes straight to the mock, so the refusal is its own verdict.
        mock.Submit(hop, dies, x => r = x);
        Assert.False(r!.Accepted);
        Assert.NotEqual("", r.Reason);

        Ranking.SubmitClear(hop, good, x => r = x);
        Assert.True(r!.Accepted);
        Assert.True(r.NewBest);
        // The rank in the answer has to agree with the player's row on the board read afterwards.
        Assert.Equal(mock.All("hop", PeriodKind.Weekly).Single(e => e.IsMe).Rank, r.WeeklyRank);
    }
}
