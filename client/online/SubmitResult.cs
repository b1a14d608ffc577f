/*
 * Carries a board's answer to one submitted clear into Ranking.SubmitClear's optional callback.
 */
namespace Lumorin.Online;

public sealed class SubmitResult
{
    public bool Accepted;
    public string Reason = "";
    public int WeeklyRank;
    public int MonthlyRank;
    public bool NewBest;
}
