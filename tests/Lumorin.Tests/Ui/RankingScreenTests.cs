/*
 * Runs the ranking screen, race card and rank badge inside a GameHarness, with Backend reset so
 * that the boards are the offline ones. A typical test builds the harness, prepares prefs or
 * static settings, opens a screen through h.Game and then reads node names and label texts. The
 * order matters, because the screen is filled from what is stored when it opens. Two tests skip
 * the harness and give hand-made entries to the functions that write the texts. Tests that change
 * the device country or write pack files undo it in a finally block.
 */
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Shared;
using Lumorin.Tests.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>The ranking screen, the race card and the rank badge on the offline boards, in the real controller.</summary>
[Collection("Game")]
public sealed class RankingScreenTests
{
    /// <summary>
    /// The tests rely on the count and order of these: index 1 is "two", and stage numbers wrap at
    /// 3.
    /// </summary>
    private static readonly LevelDef[] Stages =
    [
        GameHarness.Stage("one", "......^........"),
        GameHarness.Stage("two", "......^^.......", 128),
        GameHarness.Stage("three", "....^....^.....", 132),
    ];

    /// <summary>
    /// Names of the score rows, in child order. The number after "Row" is the rank, so a gap in the
    /// numbers is a gap on the board; other children of the list are left out.
    /// </summary>
    private static string[] Rows(RankingScreen r) =>
        [.. r.Root.FindDeep("List")!.Children.Select(c => c.Name).Where(n => n.StartsWith("Row", StringComparison.Ordinal))];

    [Fact]
    public void EveryViewAndPeriodFillsTheBoardAndStagesWrapAround()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        h.Game.ShowRanking(1);
        RankingScreen r = h.Game.RankingOpen!;
        Assert.Equal(["Row1", "Row2", "Row3", "Row4", "Row5", "Row6"], Rows(r));
        Assert.NotNull(r.Root.FindDeep("You"));
        Assert.NotNull(r.Root.FindDeep("Champion"));
        r.SetTab(3);
        Assert.Equal(6, Rows(r).Length);
        r.SetTab(2);
        Assert.Equal(3, Rows(r).Length);
        r.SetPeriod(1);
        r.SetTab(0);
        Assert.Equal(6, Rows(r).Length);
        Assert.NotNull(r.Root.FindDeep("Info")); // no monthly champion offline
        // With three stages, 3 is one past the end and wraps to 0, and -1 wraps back to 2.
        r.SetStage(Stages.Length);
        Assert.Equal(0, r.Stage);
        r.SetStage(-1);
        Assert.Equal(Stages.Length - 1, r.Stage);
    }

    // Offline the boards are made up here: the ranking says so in its one line, with no error in it;
    // and every built-in stage is featured, so the monthly card is not "Not featured this month".
    [Fact]
    public void OfflineTheRankingSaysItIsTheOfflineBoardAndFeaturesItsStages()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        h.Game.ShowRanking(0);
        RankingScreen r = h.Game.RankingOpen!;
        Assert.Equal(RankingScreen.OfflineRule, r.Root.FindDeep("Rule")!.GetComponent<Label>()!.Text);
        Assert.DoesNotContain("error", RankingScreen.OfflineRule, StringComparison.OrdinalIgnoreCase);
        r.SetPeriod(1);
        Assert.Equal("Last month's #1: none yet", r.Root.FindDeep("Info")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void WithoutACountryTheCountryViewAsksForOne()
    {
        // Both sources are silenced before the profile is reset, so that it cannot pick up the
        // country of the machine running the test.
        DeviceCountry.Locale = static () => null;
        DeviceCountry.Region = static () => null;
        PlayerProfile.Reset();
        try
        {
            using var h = new GameHarness(Stages);
            Backend.Reset();
            h.Game.ShowRanking(0);
            RankingScreen r = h.Game.RankingOpen!;
            r.SetTab(1);
            Assert.Equal("Country", r.Root.FindDeep("Tab1")!.FindDeep("Label")!.GetComponent<Label>()!.Text);
            Assert.Equal(RankingScreen.NoCountryText, r.Root.FindDeep("NoCountry")!.GetComponent<Label>()!.Text);
            Assert.Empty(Rows(r));
        }
        finally
        {
            // These are static and would reach later tests. The harness lives inside the try
            // block, so it is already disposed when this runs.
            DeviceCountry.ResetSources();
            PlayerProfile.Reset();
        }
    }

    [Fact]
    public void TheRankingsPlayStartsARunThatCountsEvenAfterPractice()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        Settings.Practice = true;
        h.Game.ShowRanking(1);
        // Calls the button's handler directly, without a tap. Practice was switched on above, and
        // Play has to clear it both in the settings and in the run it starts.
        h.Game.RankingOpen!.Root.FindDeep("Stage1")!.FindDeep("Play")!.GetComponent<Button>()!.OnClick!.Invoke();
        Assert.Equal(LumorinGame.Mode.Playing, h.Game.CurrentMode);
        Assert.Equal(1, h.Game.StageIndex);
        Assert.False(Settings.Practice);
        Assert.False(h.Game.Run.Practice);
    }

    [Fact]
    public void PackStagesAreListedUnderTheirPacksNameAfterTheFreeOnes()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Pack puts the bytes of the stage files into the dictionary. They are written to disk
        // below, beside a catalog that lists the pack, to stand for an installed pack.
        PackJ autumn = PackFiles.Pack("autumn", 1, files, PackFiles.Stage("leaf"), PackFiles.Stage("acorn", 140));
        Directory.CreateDirectory(PackStore.FilesDir);
        File.WriteAllText(PackStore.CatalogFile, WireJson.Write(new CatalogJ { Version = 1, Packs = [autumn] }));
        foreach ((string name, byte[] data) in files)
            File.WriteAllBytes(PackStore.FilePath(name), data);
        try
        {
            // The store is reset after the files are written, so that it reads them and not what
            // it held before. The stages it then finds go after the three built-in ones, which
            // gives the order of the headings.
            PackStore.Reset();
            h.Game.Catalog.Stages.AddRange(PackStore.InstalledStages(new HashSet<string>(Stages.Select(s => s.Id!), StringComparer.Ordinal)));
            h.Game.ShowRanking(0);
            UiNode content = h.Game.RankingOpen!.Root.FindDeep("Stages")!.Find("Content")!;
            string[] heads = [.. content.Children.Where(c => c.Name == "Head").Select(c => c.GetComponent<Label>()!.Text)];
            Assert.Equal(["FREE", "PACK AUTUMN"], heads);
            Assert.Equal("FREE", RankingScreen.GroupOf("two"));
            Assert.Equal("PACK AUTUMN", RankingScreen.GroupOf("acorn"));
        }
        finally
        {
            Directory.Delete(PackStore.Root, true);
            PackStore.Reset();
        }
    }

    [Fact]
    public void ACleanClearPutsThePlayerOnTheBoardWithTheGapToThePlayerAbove()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        var week = Ranking.Boards.Current(PeriodKind.Weekly);
        // A best score of 1 for this week puts the player last. It has to be stored before the
        // ranking opens.
        Engine.Storage.Prefs.SetInt(Ranking.BestKey(week, "one"), 1);
        h.Game.ShowRanking(0);
        RankingScreen r = h.Game.RankingOpen!;
        // Last of 15: a 7th row under the six, its gap to the 6th's score.
        Assert.Equal(["Row1", "Row2", "Row3", "Row4", "Row5", "Row6", "Row15"], Rows(r));
        LeaderboardEntry sixth = ((MockLeaderboard)Ranking.Boards).All("one", PeriodKind.Weekly)[5];
        Label gap = r.Root.FindDeep("Row15")!.FindDeep("Gap")!.GetComponent<Label>()!;
        // The gap is the other score minus the player's own 1, plus 1 to get past it. If the sixth
        // had 5,000, the text would be "+5,000 to pass #6".
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0:N0} to pass #6", sixth.Score - 1 + 1), gap.Text);
        // It ends 350 units from the row's right edge, at most 330 wide, narrower only for a long name.
        Assert.Equal((new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(-350, 0)), (gap.Rect.AnchorMin, gap.Rect.AnchoredPosition));
        Assert.InRange(gap.Rect.SizeDelta.X, 61, 330);
    }

    /// <summary>
    /// The first number is the rank last seen, the second the rank now. From 2 to 4 is a drop of 2,
    /// so the pass is told. At 4 and 4 it is old news, and the gap is shown instead: 11,000 -
    /// 10,000 + 1 = 1,001. Rank 1 has no rival, and a period that ends at this moment reads "ending
    /// now".
    /// </summary>
    [Theory]
    [InlineData(2, 4, "You #4 <color=#ff6b6b>▼2</color> · someone passed you!")]
    [InlineData(4, 4, "You #4  · +1,001 to pass #3")]
    [InlineData(0, 1, "You're #1!  Hold it · ending now")]
    public void TheRaceCardsOwnLineTellsAPassOnce(int seen, int rank, string line)
    {
        var me = new LeaderboardEntry { Rank = rank, Score = 10_000, IsMe = true };
        var rival = new LeaderboardEntry { Rank = rank - 1, Score = 11_000 };
        var race = new RaceInfo { Me = me, Rival = rank > 1 ? rival : null, Top = [rival, rival, rival], Period = new PeriodInfo { EndsUtc = DateTime.UtcNow } };
        Assert.Equal(line, RaceCard.OwnLine(race, seen, out _));
    }

    [Fact]
    public void ABoardOfTwoWithoutThePlayerAsksToJoinTheTop3()
    {
        // Me is left unset, which is how a race without the player looks, and only two of the top
        // three places are taken.
        var race = new RaceInfo { Top = [new LeaderboardEntry { Rank = 1 }, new LeaderboardEntry { Rank = 2 }] };
        Assert.Equal("Clear it without dying to join the top 3!", RaceCard.OwnLine(race, 0, out _));
        Assert.Equal(("No #1 yet", "take the crown"), RankBadge.Texts(new LeaderboardPage()));
    }

    [Fact]
    public void TheTitleShowsTheRaceCardAndTheSelectCardsTheirBadges()
    {
        using var h = new GameHarness(Stages);
        Backend.Reset();
        h.Game.ShowTitle();
        Assert.NotNull(h.Game.Screens.Find<TitleScreen>()!.Root.FindDeep("Row1"));
        h.Game.ShowSelect();
        UiNode badge = h.Game.SelectOpen!.Root.FindDeep("RankBadge")!;
        Assert.True(badge.Active);
        // Only the start is checked, since the rest of the text depends on the offline board's
        // scores.
        Assert.StartsWith("#1 ", badge.Find("Big")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }
}
