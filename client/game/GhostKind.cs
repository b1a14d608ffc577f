namespace Lumorin.Game;

/// <summary>Which recorded run races beside the player.</summary>
public enum GhostKind
{
    Off = 0,
    MyBest = 1,
    Rival = 2,
    Top = 3,
}
