/*
 * Chooses the span PeriodInfo.Containing computes: Monthly a calendar month, otherwise an ISO
 * week.
 */
namespace Lumorin.Online;

public enum PeriodKind
{
    Weekly = 0,
    Monthly = 1,
}
