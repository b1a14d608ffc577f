using System.Globalization;

namespace Lumorin.Online;

/// <summary>One leaderboard period, [start, end) in UTC.</summary>
public sealed class PeriodInfo
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public PeriodKind Kind;
    public string Id = "";
    public string Name = "";
    public DateTime StartsUtc;
    public DateTime EndsUtc;
    public List<string> NewStageIds = [];
    public List<string> FeaturedStageIds = [];

    /// <summary>The clock periods are measured on (tests move it).</summary>
    public static Func<DateTime> Now = static () => DateTime.UtcNow;

    public TimeSpan Left => EndsUtc - Now();

    public string LeftText => LeftTextOf(Left);

    public static string LeftTextOf(TimeSpan left)
    {
        if (left <= TimeSpan.Zero)
            return "ending now";
        return left.TotalDays >= 1
            ? string.Format(Inv, "{0}d {1}h left", (int)left.TotalDays, left.Hours)
            : string.Format(Inv, "{0}h {1}m left", left.Hours, left.Minutes);
    }

    /// <summary>The computed period of a kind around an instant: ISO weeks from Monday, calendar months.</summary>
    public static PeriodInfo Containing(PeriodKind kind, DateTime utc)
    {
        var p = new PeriodInfo { Kind = kind };
        if (kind == PeriodKind.Monthly)
        {
            p.StartsUtc = new DateTime(utc.Year, utc.Month, 1, 0, 0, 0, DateTimeKind.Utc);
            p.EndsUtc = p.StartsUtc.AddMonths(1);
            p.Id = "m" + p.StartsUtc.ToString("yyyy-MM", Inv);
            p.Name = p.StartsUtc.ToString("MMMM yyyy", Inv);
        }
        else
        {
            DateTime day = new(utc.Year, utc.Month, utc.Day, 0, 0, 0, DateTimeKind.Utc);
            p.StartsUtc = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
            p.EndsUtc = p.StartsUtc.AddDays(7);
            DateTime thursday = p.StartsUtc.AddDays(3);
            p.Id = string.Format(Inv, "w{0}-{1:00}", thursday.Year, (thursday.DayOfYear - 1) / 7 + 1);
            p.Name = "Week of " + p.StartsUtc.ToString("MMM d", Inv);
        }
        return p;
    }
}
