using System.Globalization;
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

    /// <summary>The period an id names ("w2026-52", "m2026-12"), or null for a text that names none.</summary>
    public static Period? FromId(string id)
    {
        if (id.Length != 8 || id[5] != '-' || !int.TryParse(id.AsSpan(1, 4), NumberStyles.None, CultureInfo.InvariantCulture, out int year)
            || !int.TryParse(id.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || year < 2000 || n < 1)
            return null;
        if (id[0] == 'm' && n <= 12)
            return Containing(MonthlyKind, new DateTime(year, n, 1, 0, 0, 0, DateTimeKind.Utc));
        if (id[0] != 'w' || n > 53)
            return null;
        // Week 1 is the one holding 4 January.
        var jan4 = new DateTime(year, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        Period p = Containing(WeeklyKind, jan4.AddDays(7 * (n - 1)));
        return p.Id == id ? p : null;
    }

    /// <summary>The period of the same kind that ended when this one began.</summary>
    public Period Previous() => Containing(Kind, StartsUtc.AddTicks(-1));
}
