namespace Lumorin.Online;

/// <summary>The winner of the previous period.</summary>
public sealed class ChampionInfo
{
    public string PeriodName = "";
    public LeaderboardEntry Entry = new() { Rank = 1, Crowns = 1 };
    public string? YouTubeUrl;
}
