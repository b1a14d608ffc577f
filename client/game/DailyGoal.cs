namespace Lumorin.Game;

/// <summary>What the daily challenge asks of a clear.</summary>
public enum DailyGoal
{
    NoDeath = 0,
    Perfects = 1,
    Combo = 2,
    RankA = 3,
    Note = 4,
}
