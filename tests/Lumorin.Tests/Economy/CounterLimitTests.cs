/*
 * Seeds the stored counters with extreme values, runs the ordinary earning calls and checks that
 * sums stop at int.MaxValue and that negative values count as zero.
 */
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Economy;

/// <summary>Counters at the 32-bit limit (a long play, a hand-edited file) stay full, never wrap to nothing.</summary>
[Collection("Game")]
public sealed class CounterLimitTests : FreshPrefs
{
    [Theory]
    [InlineData("a clear's pay", int.MaxValue - 10, int.MaxValue)]
    [InlineData("a purse at the limit", int.MaxValue, int.MaxValue)]
    [InlineData("an ordinary purse", 5000, 5304)]
    [InlineData("a negative purse from the file", -70, 304)]
    public void CoinsStopAtTheLimit(string why, int stored, int after)
    {
        Prefs.SetInt("coins", stored);
        // From int.MaxValue - 10 only 10 of the 304 fit; from -70 the sum starts at 0, giving 304
        // and not 234.
        Wardrobe.AddCoins(304);
        Assert.True(after == Wardrobe.Coins, why);
        ReloadFromDisk();
        Assert.Equal(after, Wardrobe.Coins);
    }

    [Fact]
    public void NoteSetsStopAtTheLimitAndStillPay()
    {
        Prefs.SetInt("notes.sets", int.MaxValue);
        Prefs.SetInt("coins", int.MaxValue - 1);
        // A set pays 100 coins, but only 1 fits below the limit here.
        Wardrobe.CompleteNoteSet();
        Assert.Equal((int.MaxValue, int.MaxValue), (Wardrobe.NoteSets, Wardrobe.Coins));
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-9, 1)]
    public void TheDailyStreakStopsAtTheLimit(int stored, int after)
    {
        var catalog = Catalog(1);
        Prefs.SetString("daily.done", "2024-05-01");
        Prefs.SetInt("daily.streak", stored);
        // The day before is marked done, so this call extends the streak; -9 leads to 1, as a
        // fresh start would.
        Assert.True(Daily.Complete(DailyChallenge.For("2024-05-02", catalog)!) > 0);
        Assert.Equal(after, Daily.Streak("2024-05-02"));
    }
}
