using System.Globalization;
using Lumorin.Lang;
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
            return Tr.Get("online.period_ending");
        return left.TotalDays >= 1
            ? Tr.Get("online.period_days_left", ("days", (int)left.TotalDays), ("hours", left.Hours))
            : Tr.Get("online.period_hours_left", ("hours", left.Hours), ("minutes", left.Minutes));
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
