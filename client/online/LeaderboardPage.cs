/*
 * Pairs the rows asked for with the player's own row, which may lie outside them.
 */
namespace Lumorin.Online;

public sealed class LeaderboardPage
{
    public List<LeaderboardEntry> Entries = [];
    public LeaderboardEntry? Me;
    public int TotalPlayers;
    public int FriendCount;
    public string? Error;
}
