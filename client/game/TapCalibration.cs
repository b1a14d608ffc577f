using Lumorin.Art;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>
/// Finding the tap timing offset by tapping along to a steady click: the arithmetic and the click
/// track. Tap times are song times read from the run's own clock, so whatever that clock already
/// corrects (the output latency, the current offset) is measured on top of.
/// </summary>
public static class TapCalibration
{
    public const int Bpm = 120;
    public const double Beat = 60.0 / Bpm;

    /// <summary>Song time of the first click; the player gets a moment to get ready.</summary>
    public const double FirstBeat = 1.0;

    /// <summary>Taps ignored at the start while the player finds the beat.</summary>
    public const int WarmUpTaps = 4;

    /// <summary>Clicks after the warm-up; the track has this many plus the warm-up.</summary>
    public const int Beats = 16;

    public const int Clicks = WarmUpTaps + Beats;
    public const int MinTaps = 8;
    public const int MaxOffsetMs = 150;

    /// <summary>The song time of click k, from 0.</summary>
    public static double BeatTime(int k) => FirstBeat + k * Beat;

    /// <summary>The song time after which no more taps are waited for.</summary>
    public static double End => BeatTime(Clicks - 1) + Beat;

    /// <summary>
    /// The offset to propose from the taps: after the warm-up taps, each tap's error to its nearest
    /// click, outliers beyond a quarter beat dropped; the median error added to the current offset,
    /// clamped. False when fewer than <see cref="MinTaps"/> taps are left.
    /// </summary>
    public static bool TryPropose(ReadOnlySpan<double> taps, int currentMs, out int proposedMs, out int used)
    {
        Span<double> errors = stackalloc double[Math.Max(0, taps.Length)];
        used = 0;
        for (int i = WarmUpTaps; i < taps.Length; i++)
        {
            double t = taps[i];
            int k = (int)Math.Round((t - FirstBeat) / Beat);
            double e = t - BeatTime(Math.Clamp(k, 0, Clicks - 1));
            if (Math.Abs(e) > Beat / 4)
                continue;
            errors[used++] = e * 1000;
        }
        proposedMs = currentMs;
        if (used < MinTaps)
            return false;
        var kept = errors[..used];
        kept.Sort();
        double median = used % 2 == 1 ? kept[used / 2] : (kept[used / 2 - 1] + kept[used / 2]) / 2;
        proposedMs = Math.Clamp(currentMs + (int)Math.Round(median), -MaxOffsetMs, MaxOffsetMs);
        return true;
    }

    /// <summary>A woodblock click on every beat, the first of each bar higher, and a second of silence after.</summary>
    public static AudioClip MakeClicks()
    {
        var buf = new float[(int)((End + 1) * Mixer.Rate)];
        for (int k = 0; k < Clicks; k++)
        {
            int at = (int)Math.Round(BeatTime(k) * Mixer.Rate);
            BeatSynth.Tone(buf, at, BeatSynth.Hz(k % 4 == 0 ? 96 : 89), 0.05, 0.5f, false, 0.001);
        }
        return AudioClip.Create("calibration-clicks", buf);
    }
}
