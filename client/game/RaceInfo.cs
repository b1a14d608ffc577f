using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>The player's place in a stage's race this period: the top, their own row, the rival just above.</summary>
public sealed class RaceInfo
{
    public PeriodInfo? Period;
    public List<LeaderboardEntry> Top = [];
    public LeaderboardEntry? Me;
    public LeaderboardEntry? Rival;
    public int TotalPlayers;
    public string? Error;

    /// <summary>Points needed to pass the rival; 0 without one.</summary>
    public int Gap => Rival != null && Me != null ? (int)Math.Max(1, (long)Rival.Score - Me.Score + 1) : 0;
}
