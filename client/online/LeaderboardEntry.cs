/*
 * Holds one ranked player as plain mutable fields, so a board can be filtered first and Rank
 * written again afterwards on the same objects.
 */
namespace Lumorin.Online;

/// <summary>One row of a board.</summary>
public sealed class LeaderboardEntry
{
    public int Rank;
    public string PlayerId = "";
    public string Nickname = "";
    public string Country = "";
    public string AvatarCharacter = "";
    public string? PhotoUrl;
    public int Score;
    public double Accuracy;
    public string Character = "";
    public string Pet = "";
    public string[] Outfit = [];
    public int Crowns;
    public string ReplayId = "";
    public bool IsMe;
}
