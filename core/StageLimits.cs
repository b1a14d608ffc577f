namespace Lumorin.Core;

/// <summary>
/// The size a downloaded stage may have. Pack stages come from a server, not from us, so they are
/// held to what a long song needs (built-in stages are a few hundred columns and a couple of KB);
/// past that a stage is refused before it is compiled or drawn.
/// </summary>
public static class StageLimits
{
    public const int MaxFileBytes = 512 * 1024;
    public const int MaxColumns = 20_000;

    /// <summary>Null when the stage is within the limits, else the one-line reason it is not.</summary>
    public static string? Refusal(long fileBytes, LevelDef? def)
    {
        if (fileBytes > MaxFileBytes)
            return "stage file too large: " + fileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " bytes (at most " + MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        long columns = def is null ? 0 : Columns(def);
        if (columns > MaxColumns)
            return "stage too wide: " + columns.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " columns (at most " + MaxColumns.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        return null;
    }

    /// <summary>The stage's width as it would compile: each segment as wide as its longest row, read without splitting.</summary>
    public static long Columns(LevelDef def)
    {
        System.ArgumentNullException.ThrowIfNull(def);
        long total = 0;
        foreach (string? segment in def.Segments ?? [])
        {
            int widest = 0, row = 0;
            foreach (char ch in segment ?? "")
            {
                if (ch == '/')
                {
                    row = 0;
                    continue;
                }
                row++;
                if (row > widest)
                    widest = row;
            }
            total += widest;
        }
        return total;
    }
}
