namespace Lumorin.Core;

/// <summary>How a take-off of a clearing route forgives the player, as the editor colours it.</summary>
public enum TapWindow : byte
{
    /// <summary>At least <see cref="StageVerdict.NarrowTicks"/> either side of the beat.</summary>
    Wide = 0,

    /// <summary>A press on the beat clears, but the window is tighter than that.</summary>
    Narrow = 1,

    /// <summary>A press exactly on the beat kills the run.</summary>
    DiesOnBeat = 2,
}
