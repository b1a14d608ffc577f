namespace Lumorin.Ui;

/// <summary>Round numbers for a plot's axes: 1, 2 or 5 times a power of ten.</summary>
public static class PlotScale
{
    /// <summary>The smallest round number at or above <paramref name="value"/> (at least 1).</summary>
    public static long NiceAbove(double value)
    {
        if (!double.IsFinite(value) || value <= 1)
            return 1;
        long step = 1;
        while (true)
        {
            foreach (long m in (ReadOnlySpan<long>)[1, 2, 5])
            {
                if (step * m >= value)
                    return step * m;
            }
            if (step > long.MaxValue / 100)
                return long.MaxValue;
            step *= 10;
        }
    }

    /// <summary>A round step that cuts <paramref name="span"/> into at most <paramref name="most"/> parts.</summary>
    public static long Step(double span, int most) => NiceAbove(span / Math.Max(1, most));
}
