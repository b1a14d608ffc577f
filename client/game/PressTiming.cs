using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>
/// The player's timing tendency over their last judged presses, each taken as it would be judged
/// with the tap timing set now: how the offsets spread from early to late, their mean, and the
/// tap timing that would centre them when the mean is off by enough over enough presses.
/// </summary>
public sealed class PressTiming
{
    /// <summary>Fewer presses than this say too little to move the tap timing by.</summary>
    public const int MinPresses = 100;

    /// <summary>A mean within this many milliseconds of the beat is left as it is.</summary>
    public const double OfferBeyondMs = 8;

    public const int BinMs = 10;
    public const int Bins = (int)(2 * Rhythm.GoodFloorMs) / BinMs;

    private readonly int[] _bins = new int[Bins];

    public PressTiming(IReadOnlyList<PressStat> presses, int inputOffsetMs)
    {
        ArgumentNullException.ThrowIfNull(presses);
        InputOffsetMs = inputOffsetMs;
        double sum = 0;
        foreach (PressStat p in presses)
        {
            double ms = Math.Clamp(p.At(inputOffsetMs), -Rhythm.GoodFloorMs, Rhythm.GoodFloorMs);
            sum += ms;
            if (ms < 0)
                Early++;
            else if (ms > 0)
                Late++;
            _bins[Math.Clamp((int)Math.Floor((ms + Rhythm.GoodFloorMs) / BinMs), 0, Bins - 1)]++;
        }
        Count = presses.Count;
        MeanMs = Count == 0 ? 0 : sum / Count;
        ProposedMs = Math.Clamp(inputOffsetMs + (int)Math.Round(MeanMs, MidpointRounding.ToEven), -TapCalibration.MaxOffsetMs, TapCalibration.MaxOffsetMs);
    }

    public int Count { get; }
    public int Early { get; }
    public int Late { get; }

    /// <summary>Negative early, positive late.</summary>
    public double MeanMs { get; }

    /// <summary>The tap timing the offsets were taken at.</summary>
    public int InputOffsetMs { get; }

    /// <summary>The tap timing that would centre the mean, within the setting's range.</summary>
    public int ProposedMs { get; }

    /// <summary>Presses per 10 ms from −140 ms to +140 ms; the edges hold what was judged at the floor.</summary>
    public IReadOnlyList<int> BinCounts => _bins;

    /// <summary>Enough presses, a mean far enough off the beat, and a setting that can still move.</summary>
    public bool Offers => Count >= MinPresses && Math.Abs(MeanMs) > OfferBeyondMs && ProposedMs != InputOffsetMs;
}
