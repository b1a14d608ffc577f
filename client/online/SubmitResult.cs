namespace Lumorin.Online;

public sealed class SubmitResult
{
    public bool Accepted;
    public string Reason = "";
    public int WeeklyRank;
    public int MonthlyRank;
    public bool NewBest;

    /// <summary>With a refusal: where the server's run leaves the game's, or null when the server could not tell.</summary>
    public string? Parting;
}
