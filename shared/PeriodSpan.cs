using System.Globalization;

namespace Lumorin.Shared;

/// <summary>
/// One leaderboard period, [start, end) in UTC, with the id and name both sides show: weeks are ISO
/// weeks from Monday 00:00 (numbered by the year their Thursday falls in), months are calendar months.
/// </summary>
public readonly record struct PeriodSpan(string Id, string Name, DateTime StartsUtc, DateTime EndsUtc)
{
    public const string WeeklyKind = "weekly";
    public const string MonthlyKind = "monthly";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static PeriodSpan WeekOf(DateTime utc)
    {
        DateTime day = new(utc.Year, utc.Month, utc.Day, 0, 0, 0, DateTimeKind.Utc);
        DateTime monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        DateTime thursday = monday.AddDays(3);
        return new PeriodSpan(
            string.Format(Inv, "w{0}-{1:00}", thursday.Year, (thursday.DayOfYear - 1) / 7 + 1),
            "Week of " + monday.ToString("MMM d", Inv),
            monday,
            monday.AddDays(7));
    }

    public static PeriodSpan MonthOf(DateTime utc)
    {
        DateTime start = new(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        return new PeriodSpan("m" + start.ToString("yyyy-MM", Inv), start.ToString("MMMM yyyy", Inv), start, start.AddMonths(1));
    }
}
