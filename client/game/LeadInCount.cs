namespace Lumorin.Game;

/// <summary>
/// The count of the last three beats before the button comes back after a pause: "3" on the
/// third beat before, "3 · 2" on the second, "3 · 2 · 1" on the last.
/// </summary>
public static class LeadInCount
{
    public static readonly IReadOnlyList<string> Texts = ["", "3", "3 · 2", "3 · 2 · 1"];

    /// <summary>How many of the three count beats have sounded by <paramref name="songTime"/>, for a button back at <paramref name="end"/>.</summary>
    public static int At(double songTime, double end, double secondsPerBeat)
    {
        if (secondsPerBeat <= 0 || double.IsInfinity(secondsPerBeat) || songTime >= end)
            return 0;
        // The last whole beat at or before the end; a hair of slack so a beat on the end counts.
        double last = Math.Floor(end / secondsPerBeat + 1e-9);
        int shown = 0;
        for (int n = 2; n >= 0; n--)
        {
            if ((last - n) * secondsPerBeat <= songTime + 1e-9)
                shown++;
        }
        return shown;
    }
}
