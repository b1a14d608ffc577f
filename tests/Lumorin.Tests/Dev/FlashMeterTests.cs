using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine;

namespace Lumorin.Tests.Dev;

/// <summary>Large brightness swings counted as flash guidelines count them, on series and on drawn fever frames.</summary>
public class FlashMeterTests
{
    [Theory]
    // Dark and bright by turns every sixth frame: nine changes in the second, each a swing.
    [InlineData("square", 9, 9)]
    // A ripple under a tenth of the range never counts, however fast.
    [InlineData("ripple", 0, 0)]
    // One flash up and back down, then steady.
    [InlineData("once", 2, 2)]
    // A slow climb by 0.3 over the second is one swing.
    [InlineData("ramp", 1, 1)]
    public void SwingsAreChangesOfATenthBetweenSuccessiveExtremes(string shape, int swings, int mostInASecond)
    {
        var m = new FlashMeter(60);
        for (int f = 0; f < 60; f++)
        {
            m.Add(shape switch
            {
                "square" => f / 6 % 2 == 0 ? 0.1 : 0.6,
                "ripple" => 0.3 + (f % 2 == 0 ? 0.09 : 0),
                "once" => f is >= 10 and < 14 ? 0.5 : 0.2,
                _ => 0.2 + 0.3 * f / 59,
            });
        }
        Assert.Equal((swings, mostInASecond), (m.Swings, m.MostSwingsInASecond()));
    }

    /// <summary>
    /// The thunder show, whose lightning washes the whole screen, drawn in a real window with
    /// fewer flashes: at most three large swings in any second, and a brightness that moves far
    /// less than with the flashes as they are.
    /// </summary>
    [WindowFact]
    public void TheThunderShowWithFewerFlashesStaysAtThreeSwingsASecondOrFewer()
    {
        Window.Open(640, 360, "fever flashes");
        try
        {
            Window.SetTargetFps(0);
            var loop = new GameLoop();
            (FlashMeter asIs, FlashMeter asIsLuma) = FeverFlashes.Measure(loop, FeverShow.Thunder, false, 4);
            (FlashMeter reduced, FlashMeter reducedLuma) = FeverFlashes.Measure(loop, FeverShow.Thunder, true, 4);
            Assert.Equal(240, reduced.Frames);
            Assert.InRange(reduced.MostSwingsInASecond(), 0, 3);
            Assert.InRange(reducedLuma.MostSwingsInASecond(), 0, 3);
            static double Span(FlashMeter m) => m.Range.High - m.Range.Low;
            Assert.True(Span(reducedLuma) < Span(asIsLuma) / 2, $"brightness moved {Span(reducedLuma):0.000} reduced against {Span(asIsLuma):0.000} as is");
            Assert.True(Span(reduced) < Span(asIs) / 2);
        }
        finally
        {
            Window.Close();
        }
    }
}
