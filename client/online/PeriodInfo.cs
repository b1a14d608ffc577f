using System.Globalization;
using Lumorin.Shared;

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
    public static PeriodInfo Containing(PeriodKind kind, DateTime utc) => Containing(kind, utc, []);

    /// <summary>The same, ranking <paramref name="featured"/> (the stages a board without the server's word holds).</summary>
    public static PeriodInfo Containing(PeriodKind kind, DateTime utc, IEnumerable<string> featured)
    {
        PeriodSpan span = kind == PeriodKind.Monthly ? PeriodSpan.MonthOf(utc) : PeriodSpan.WeekOf(utc);
        return new PeriodInfo
        {
            Kind = kind,
            Id = span.Id,
            Name = span.Name,
            StartsUtc = span.StartsUtc,
            EndsUtc = span.EndsUtc,
            FeaturedStageIds = [.. featured],
        };
    }
}
