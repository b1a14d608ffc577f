namespace Lumorin.Game;

/// <summary>What a key can do in a run: the player's keys map onto these.</summary>
public enum GameAction
{
    Jump,
    Pause,
    Restart,
    PlaceCheckpoint,
    UndoCheckpoint,
}
