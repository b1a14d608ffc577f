/*
 * Checks Period.Containing where ISO weeks and calendar years disagree: 2024-12-30 is a Monday and
 * already belongs to week 1 of 2025.
 */
using Lumorin.Server.Boards;

namespace Lumorin.Server.Tests;

public sealed class PeriodTests
{
    [Theory]
    [InlineData("2026-12-27T23:59:00Z", "weekly", "w2026-52", "Week of Dec 21", "2026-12-21", "2026-12-28")]
    [InlineData("2026-01-01T10:00:00Z", "weekly", "w2026-01", "Week of Dec 29", "2025-12-29", "2026-01-05")]
    [InlineData("2024-12-30T00:00:00Z", "weekly", "w2025-01", "Week of Dec 30", "2024-12-30", "2025-01-06")]
    [InlineData("2026-02-10T08:00:00Z", "monthly", "m2026-02", "February 2026", "2026-02-01", "2026-03-01")]
    public void PeriodsAreIsoWeeksAndMonths(string at, string kind, string id, string name, string start, string end)
    {
        // AdjustToUniversal keeps the time in UTC; the default would convert it to local time.
        Period p = Period.Containing(kind, DateTime.Parse(at, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        Assert.Equal((id, name), (p.Id, p.Name));
        Assert.Equal((DateTime.Parse(start), DateTime.Parse(end)), (p.StartsUtc, p.EndsUtc));
        // DateTime equality ignores Kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Utc, p.StartsUtc.Kind);
    }
}
