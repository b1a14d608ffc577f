/*
 * Feeds made-up tap times to the calibration and checks the offset it proposes. Taps builds one
 * tap per click with known errors, and TryPropose turns them into the current offset plus the
 * median error, limited to 150 ms either way. Warm-up taps and taps more than a quarter beat off
 * do not count, and too few remaining taps give no proposal.
 */
using Lumorin.Game;

namespace Lumorin.Tests.Game;

public class TapCalibrationTests
{
    /// <summary>Taps on every click at the given errors in ms (the warm-up taps way off), cycling through them.</summary>
    private static double[] Taps(params double[] errorsMs)
    {
        var taps = new double[TapCalibration.Clicks];
        for (int k = 0; k < taps.Length; k++)
        {
            // The warm-up taps are 200 ms late, so counting them would show. The cycle goes by the
            // click number, so it need not begin with the first error after the warm-up.
            double e = k < TapCalibration.WarmUpTaps ? 200 : errorsMs[k % errorsMs.Length];
            taps[k] = TapCalibration.BeatTime(k) + e / 1000;
        }
        return taps;
    }

    [Theory]
    [InlineData("steady early", new double[] { -40 }, 0, -40)]
    [InlineData("steady late", new double[] { 55 }, 0, 55)]
    [InlineData("late on top of an offset", new double[] { 30 }, 20, 50)]
    [InlineData("noisy, with outliers past a quarter beat", new double[] { 10, 30, 20, -160, 25, 15, 200, 20 }, 0, 20)]
    [InlineData("clamped", new double[] { 100 }, 90, 150)]
    [InlineData("clamped early", new double[] { -110 }, -100, -150)]
    public void TheMedianErrorIsAddedToTheCurrentOffset(string why, double[] errors, int current, int proposed)
    {
        // In the noisy case -160 and 200 drop out, and the middle of 10, 15, 20, 20, 25, 30 is 20.
        // In the clamped case 90 + 100 = 190 becomes 150.
        Assert.True(TapCalibration.TryPropose(Taps(errors), current, out int ms, out int used), why);
        Assert.Equal(proposed, ms);
        Assert.InRange(used, TapCalibration.MinTaps, TapCalibration.Beats);
    }

    [Fact]
    public void TooFewTapsAfterTheWarmUpAndOutliersProposeNothing()
    {
        var taps = Taps(10);
        Assert.False(TapCalibration.TryPropose(taps.AsSpan(0, TapCalibration.WarmUpTaps + 7), 12, out int ms, out int used));
        // On refusal the current offset comes back unchanged, together with the number of usable
        // taps.
        Assert.Equal((12, 7), (ms, used));
        // Half the taps off the beat by more than a quarter beat.
        Assert.False(TapCalibration.TryPropose(Taps(10, 180, 170, -190), 0, out _, out used));
        // Of the four repeated errors just the 10 lies close enough to its beat.
        Assert.Equal(4, used);
        Assert.False(TapCalibration.TryPropose([], 0, out _, out _));
    }
}
