using Lumorin.Shared;

namespace Lumorin.Server.Boards;

/// <summary>One leaderboard period: weekly ones start on Monday 00:00 UTC, monthly ones on the 1st.</summary>
public sealed class Period
{
    public const string WeeklyKind = PeriodSpan.WeeklyKind;
    public const string MonthlyKind = PeriodSpan.MonthlyKind;

    public string Kind = WeeklyKind;
    public string Id = "";
    public string Name = "";
    public DateTime StartsUtc;
    public DateTime EndsUtc;

    public static bool IsKind(string? kind) => kind is WeeklyKind or MonthlyKind;

    public static Period Containing(string kind, DateTime utc)
    {
        bool monthly = kind == MonthlyKind;
        PeriodSpan span = monthly ? PeriodSpan.MonthOf(utc) : PeriodSpan.WeekOf(utc);
        return new Period
        {
            Kind = monthly ? MonthlyKind : WeeklyKind,
            Id = span.Id,
            Name = span.Name,
            StartsUtc = span.StartsUtc,
            EndsUtc = span.EndsUtc,
        };
    }

    /// <summary>The period of the same kind that ended when this one began.</summary>
    public Period Previous() => Containing(Kind, StartsUtc.AddTicks(-1));
}
