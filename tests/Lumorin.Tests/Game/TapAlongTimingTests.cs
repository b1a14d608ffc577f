using System.Diagnostics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Game;

/// <summary>The tap-along takes the same timed presses as a run: each tap at its own moment, not at the frame that read it.</summary>
[Collection("Game")]
public class TapAlongTimingTests
{
    [Theory]
    [InlineData(true, 20, 20)]
    // Read by the frame alone, a tap counts as late as the end of its frame: up to 33 ms more.
    [InlineData(false, 20, 20 + 34)]
    public void TapsTwentyMillisecondsLateProposeTwenty(bool timed, int lowest, int highest)
    {
        using var data = new DataFolderScope();
        double song = 0;
        var button = new JumpButton();
        var hooks = new CalibrationHooks(() => { }, () => { }, () => song, button, stamp => stamp / (double)Stopwatch.Frequency);
        var panel = new CalibrationPanel(new UiSystem().Root, hooks, _ => { }, () => { });
        int next = 0;
        for (int frame = 0; frame < 30 * 14 && panel.Listening; frame++)
        {
            song += 1 / 30.0;
            button.Begin();
            double tap = next < TapCalibration.Clicks ? TapCalibration.BeatTime(next) + 0.020 : double.MaxValue;
            if (tap <= song)
            {
                long stamp = timed ? (long)Math.Round(tap * Stopwatch.Frequency) : 0;
                button.Add(1, true, stamp);
                button.Add(1, false, stamp);
                next++;
            }
            panel.Tick(1 / 30f);
        }
        Assert.False(panel.Listening);
        Assert.Equal(TapCalibration.Clicks, panel.Taps.Count);
        Assert.InRange(panel.Proposed, lowest, highest);
    }
}
