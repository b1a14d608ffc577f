namespace Lumorin.Game;

/// <summary>One judged press: its offset from the beat and the tap timing it was played with.</summary>
/// <param name="OffsetMs">The judged offset, negative early, within the good floor.</param>
/// <param name="InputOffsetMs">The tap timing setting at the time.</param>
public readonly record struct PressStat(double OffsetMs, int InputOffsetMs)
{
    /// <summary>
    /// The offset the press would have been judged at with <paramref name="inputOffsetMs"/> instead:
    /// a later tap timing moves every judgement earlier by as much.
    /// </summary>
    public double At(int inputOffsetMs) => OffsetMs - (inputOffsetMs - InputOffsetMs);
}
