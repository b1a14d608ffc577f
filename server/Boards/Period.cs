using System.Globalization;

namespace Lumorin.Server.Boards;

/// <summary>One leaderboard period: weekly ones start on Monday 00:00 UTC, monthly ones on the 1st.</summary>
public sealed class Period
{
    public const string WeeklyKind = "weekly";
    public const string MonthlyKind = "monthly";

    public string Kind = WeeklyKind;
    public string Id = "";
    public string Name = "";
    public DateTime StartsUtc;
    public DateTime EndsUtc;

    public static bool IsKind(string? kind) => kind is WeeklyKind or MonthlyKind;

    public static Period Containing(string kind, DateTime utc)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (kind == MonthlyKind)
        {
            var start = new DateTime(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc);
            return new Period
            {
                Kind = MonthlyKind,
                Id = "m" + start.ToString("yyyy-MM", inv),
                Name = start.ToString("MMMM yyyy", inv),
                StartsUtc = start,
                EndsUtc = start.AddMonths(1),
            };
        }
        DateTime day = new(utc.Year, utc.Month, utc.Day, 0, 0, 0, DateTimeKind.Utc);
        DateTime monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        DateTime thursday = monday.AddDays(3);
        return new Period
        {
            Kind = WeeklyKind,
            Id = string.Format(inv, "w{0}-{1:00}", thursday.Year, (thursday.DayOfYear - 1) / 7 + 1),
            Name = "Week of " + monday.ToString("MMM d", inv),
            StartsUtc = monday,
            EndsUtc = monday.AddDays(7),
        };
    }

    /// <summary>The period of the same kind that ended when this one began.</summary>
    public Period Previous() => Containing(Kind, StartsUtc.AddTicks(-1));
}
