/*
 * Checks the daily challenge against the real preference store: how a date becomes a stage and a
 * goal, when a goal counts as met, and how completed days build a streak that pays coins.
 * FreshPrefs gives each test an empty store, and its Catalog and Clear helpers set up the stages
 * and the progress a pick depends on. DailyChallenge.For makes the pick, Daily.Complete pays for
 * it and records the day, and later calls read that record back. ReloadFromDisk stands between
 * writing and checking where a test must prove that the result was saved.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Economy;

/// <summary>
/// Prefs, Wardrobe and Daily hold static state. xUnit runs the classes of one collection one after
/// another, so these tests can't overwrite each other's store or clock.
/// </summary>
[Collection("Game")]
public sealed class DailyTests : FreshPrefs
{
    [Theory]
    [InlineData("2024-01-01", 4190559379u)]
    [InlineData("2024-01-02", 3161707413u)]
    public void HashOfADate(string date, uint hash) => Assert.Equal(hash, DailyChallenge.Hash(date));

    /// <summary>
    /// Case does not matter, and a missing difficulty ranks with expert, tier 3.
    /// </summary>
    [Theory]
    [InlineData("easy", 0)]
    [InlineData("NORMAL", 1)]
    [InlineData("Hard", 2)]
    [InlineData("expert", 3)]
    [InlineData(null, 3)]
    public void Tiers(string? difficulty, int tier) => Assert.Equal(tier, DailyChallenge.Tier(difficulty));

    [Fact]
    public void WithNothingClearedTheDailyStageIsAlwaysTheFirst()
    {
        var catalog = Catalog(6);
        // Stages 2 and 3 are cleared but stage 0 is not, so the leading run of cleared stages is
        // empty. The pool is then one stage, and any hash mod 1 is 0.
        Clear(catalog, 2, 3);
        for (int day = 1; day <= 28; day++)
            Assert.Equal(0, DailyChallenge.For($"2024-02-{day:00}", catalog)!.StageIndex);
    }

    // Three leading stages cleared of six: the day picks among four (hash mod 4); the goal is
    // (hash / 7919) mod the goal count, which is five on a stage with notes.
    [Theory]
    [InlineData("2024-01-01", 3, DailyGoal.Combo, 30, "Clear it with a 30 combo")]
    [InlineData("2024-01-02", 1, DailyGoal.RankA, 0, "Clear it with rank A or better")]
    public void StageAndGoalOfADate(string date, int stage, DailyGoal goal, int need, string text)
    {
        var catalog = Catalog(6, difficulty: "hard", withNotes: 3);
        // Stage 4 lies beyond the uncleared stage 3 and must not widen the pool: stages 0 to 2
        // count, and stage 3 joins as the next one to play. 4190559379 mod 4 = 3 picks stage 3,
        // which has a note; 4190559379 / 7919 = 529177, and 529177 mod 5 = 2 gives Combo.
        Clear(catalog, 0, 1, 2, 4);
        var daily = DailyChallenge.For(date, catalog)!;
        Assert.Equal((date, stage, goal, need, text), (daily.Date, daily.StageIndex, daily.Goal, daily.Need, daily.GoalText));
        Assert.Same(catalog.Stages[stage], daily.Stage);
    }

    // 2024-01-02 hashes to 3161707413: one stage cleared of six picks stage 1 (mod 2); with four
    // more cleared later that day the pick used to move to stage 3 (mod 6), and its goal with it.
    [Fact]
    public void TheDaysStageAndGoalHoldForTheCalendarDayWhateverIsClearedMeanwhile()
    {
        var catalog = Catalog(6, difficulty: "hard", withNotes: 3);
        Clear(catalog, 0);
        DailyChallenge morning = DailyChallenge.For("2024-01-02", catalog)!;
        Assert.Equal(1, morning.StageIndex);
        Daily.Complete(morning);
        // Five leading clears open all six stages, so a pick worked out afresh from here on would
        // use mod 6. Done is true in the evening only because Complete ran in between.
        Clear(catalog, 1, 2, 3, 4);
        DailyChallenge evening = DailyChallenge.For("2024-01-02", catalog)!;
        Assert.Equal((morning.StageIndex, morning.Goal, morning.Need, true), (evening.StageIndex, evening.Goal, evening.Need, evening.Done));
        // The next day picks again, among everything cleared by then.
        Assert.Equal((int)(DailyChallenge.Hash("2024-01-03") % 6u), DailyChallenge.For("2024-01-03", catalog)!.StageIndex);
    }

    [Fact]
    public void PackStagesAreNeverTheDailyStage()
    {
        var catalog = Catalog(2, packs: 3);
        // All five stages are cleared, packs included. If packs took part, 4190559379 mod 5 = 4
        // would pick the last pack stage.
        Clear(catalog, 0, 1, 2, 3, 4);
        // 4190559379 mod 2 = 1: only the two built-in stages take part.
        Assert.Equal(1, DailyChallenge.For("2024-01-01", catalog)!.StageIndex);
        // A catalogue without stages has no challenge at all, so callers must expect null.
        Assert.Null(DailyChallenge.For("2024-01-01", new StageCatalog()));
    }

    // The day turns at local midnight, whatever the time zone of the clock's reading.
    [Theory]
    [InlineData(2024, 2, 29, 23, 59, 59, "2024-02-29")]
    [InlineData(2024, 3, 1, 0, 0, 0, "2024-03-01")]
    [InlineData(2024, 12, 31, 23, 59, 59, "2024-12-31")]
    public void TodayUsesTheLocalDate(int y, int mo, int d, int h, int mi, int s, string date)
    {
        // The clock is static and outlives the test; FreshPrefs.Dispose puts the real one back.
        // The readings are of local kind, so a conversion to UTC on the way would shift the date
        // on machines away from UTC.
        Daily.Clock = () => new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(date, DailyChallenge.Today(Catalog(1))!.Date);
        Assert.Equal(date, Daily.TodayDate);
    }

    /// <summary>
    /// After the goal and its need come perfects, best combo, continues and notes. Reaching the
    /// need exactly is enough, as 20/20 shows. The Note text is the same whether the goal is met or
    /// not, so only Met tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(DailyGoal.NoDeath, 0, 0, 0, 0, 0, true, "0 restarts, needs none")]
    [InlineData(DailyGoal.NoDeath, 0, 0, 0, 1, 0, false, "1 restart, needs none")]
    [InlineData(DailyGoal.Perfects, 25, 25, 0, 0, 0, true, "25/25 Perfects")]
    [InlineData(DailyGoal.Perfects, 30, 29, 0, 0, 0, false, "29/30 Perfects")]
    [InlineData(DailyGoal.Combo, 20, 0, 19, 0, 0, false, "19/20 combo")]
    [InlineData(DailyGoal.Combo, 20, 0, 20, 0, 0, true, "20/20 combo")]
    [InlineData(DailyGoal.Note, 0, 0, 0, 0, 1, true, "no hidden ♪ this run")]
    [InlineData(DailyGoal.Note, 0, 0, 0, 0, 0, false, "no hidden ♪ this run")]
    public void GoalsMetAndShortfalls(DailyGoal goal, int need, int perfect, int maxCombo, int continues, int notes,
        bool met, string shortText)
    {
        var daily = new DailyChallenge { Goal = goal, Need = need };
        var score = new RhythmScore { Perfect = perfect, MaxCombo = maxCombo, Continues = continues };
        Assert.Equal(met, daily.Met(score, notes));
        Assert.Equal(shortText, daily.Short(score, notes));
    }

    [Fact]
    public void RankAGoalNeedsEightyFivePercent()
    {
        var daily = new DailyChallenge { Goal = DailyGoal.RankA };
        var good = new RhythmScore();
        for (int i = 0; i < 10; i++)
            good.Add(0);
        Assert.True(daily.Met(good, 0));
        Assert.Equal("100.0%, needs 85%", daily.Short(good, 0));
        var poor = new RhythmScore();
        for (int i = 0; i < 10; i++)
            poor.Add(130);
        Assert.False(daily.Met(poor, 0));
        // The text carries the accuracy with a decimal point, hence the invariant culture, and is
        // compared to one decimal place.
        Assert.Equal(poor.Accuracy * 100, double.Parse(daily.Short(poor, 0).Split('%')[0], System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    /// <summary>
    /// Month and year ends and leap days go through the calendar. Text that is no date, and the
    /// first day DateTime can hold, have no yesterday and must not throw.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01", "2024-02-29")]
    [InlineData("2025-01-01", "2024-12-31")]
    [InlineData("2024-13-01", "")]
    [InlineData("yesterday", "")]
    [InlineData("0001-01-01", "")]
    public void Yesterday(string date, string expected) => Assert.Equal(expected, Daily.Yesterday(date));

    [Fact]
    public void ConsecutiveDaysPayRisingRewardsUpToTheCap()
    {
        var catalog = Catalog(1);
        // A fresh store starts with 200 coins, which would spoil the sum checked below.
        Wardrobe.Coins = 0;
        var paid = new List<int>();
        for (int day = 1; day <= 8; day++)
            paid.Add(Daily.Complete(DailyChallenge.For($"2024-02-{day:00}", catalog)!));
        // The base is 80, and each day already in the streak adds 20 up to 100 more: the sixth day
        // pays 80 + 5 × 20 = 180, and so do the seventh and eighth.
        Assert.Equal([80, 100, 120, 140, 160, 180, 180, 180], paid);
        ReloadFromDisk();
        Assert.Equal(paid.Sum(), Wardrobe.Coins);
        // The last completed day is the 8th. On the 9th the streak can still be carried on, so it
        // stands at 8; by the 10th a day has been missed and it is 0.
        Assert.Equal(8, Daily.Streak("2024-02-09"));
        Assert.Equal(0, Daily.Streak("2024-02-10"));

        // A missed day starts again from the base reward.
        Assert.Equal(80, Daily.Complete(DailyChallenge.For("2024-02-10", catalog)!));
        Assert.Equal(1, Daily.Streak("2024-02-10"));
    }

    [Fact]
    public void CompletingTheSameDayTwicePaysNothing()
    {
        var catalog = Catalog(1);
        Wardrobe.Coins = 0;
        var first = DailyChallenge.For("2024-05-01", catalog)!;
        Assert.False(first.Done);
        Assert.Equal(80, Daily.Complete(first));
        var again = DailyChallenge.For("2024-05-01", catalog)!;
        Assert.True(again.Done);
        // The reward is worked out from the streak before this day, so it stays 80 after
        // completion instead of rising to 100.
        Assert.Equal(80, again.Reward);
        Assert.Equal(0, Daily.Complete(again));
        Assert.Equal(80, Wardrobe.Coins);
        Assert.Equal(1, Prefs.GetInt("daily.streak"));
    }

    /// <summary>
    /// The streak before a date leaves out the date itself: 3 with that day done gives 2, 3 with
    /// the day before done stays 3, and an older last day gives 0.
    /// </summary>
    [Theory]
    [InlineData("", 0, "2024-05-02", 0)]
    [InlineData("2024-05-02", 3, "2024-05-02", 2)]
    [InlineData("2024-05-01", 3, "2024-05-02", 3)]
    [InlineData("2024-04-30", 3, "2024-05-02", 0)]
    public void StreakBefore(string done, int streak, string date, int before)
    {
        Prefs.SetString("daily.done", done);
        Prefs.SetInt("daily.streak", streak);
        Assert.Equal(before, Daily.StreakBefore(date));
    }

    [Fact]
    public void AMissingStreakOnTheDoneDayCountsAsOne()
    {
        // Only the day is stored, without its streak. Taking today off a streak read as 0 would
        // give -1.
        Prefs.SetString("daily.done", "2024-05-02");
        Assert.Equal(0, Daily.StreakBefore("2024-05-02"));
    }
}
