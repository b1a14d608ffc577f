using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class PressTimingTests
{
    private static PressStat[] Presses(int n, double ms, int at = 0) => [.. Enumerable.Repeat(new PressStat(ms, at), n)];

    [Theory]
    // presses, each offset, tap timing now: whether the move is offered, and to what.
    [InlineData(99, 20.0, 0, false, 20)]
    [InlineData(100, 8.0, 0, false, 8)]
    [InlineData(100, -8.0, 0, false, -8)]
    [InlineData(100, 8.6, 0, true, 9)]
    [InlineData(100, -12.0, 10, true, -2)]
    [InlineData(500, 20.0, 140, true, 150)]
    [InlineData(500, 20.0, 150, false, 150)]
    public void TheMoveIsOfferedOnlyPastEightMillisecondsOverAHundredPresses(int n, double ms, int setting, bool offers, int proposed)
    {
        // The presses were made with the tap timing that is set now.
        var timing = new PressTiming(Presses(n, ms, setting), setting);

        Assert.Equal((offers, proposed), (timing.Offers, timing.ProposedMs));
        Assert.Equal(ms, timing.MeanMs, 9);
    }

    [Fact]
    public void PressesMadeWithAnotherTapTimingAreTakenAsTheTimingNowWouldJudgeThem()
    {
        // The same player before and after moving the tap timing by 14 ms: 20 ms late, then 6.
        PressStat[] presses = [.. Presses(60, 20, at: 0), .. Presses(60, 6, at: 14)];

        var before = new PressTiming(presses, 0);
        var after = new PressTiming(presses, before.ProposedMs);

        Assert.Equal((20.0, true, 20), (before.MeanMs, before.Offers, before.ProposedMs));
        Assert.Equal(0, after.MeanMs, 9);
        Assert.False(after.Offers);
    }

    [Fact]
    public void EveryPressFallsInOneTenMillisecondBinFromEarlyToLate()
    {
        var timing = new PressTiming([new(-140, 0), new(-130.01, 0), new(-0.5, 0), new(0, 0), new(9.99, 0), new(139.9, 0), new(140, 0), new(20, -100)], 0);

        Assert.Equal(28, timing.BinCounts.Count);
        Assert.Equal(8, timing.BinCounts.Sum());
        // The last press, made 100 ms earlier in the tap timing, counts 80 ms early now.
        Assert.Equal((2, 1, 1, 2, 2), (timing.BinCounts[0], timing.BinCounts[6], timing.BinCounts[13], timing.BinCounts[14], timing.BinCounts[27]));
        Assert.Equal((4, 3), (timing.Early, timing.Late));
    }
}
