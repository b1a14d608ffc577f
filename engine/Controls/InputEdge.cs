namespace Lumorin.Engine.Controls;

/// <summary>
/// One control going down or up. <see cref="Stamp"/> is the monotonic clock
/// (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>) when the event reached the game, or 0
/// when only the frame's poll saw it, somewhere since the previous frame.
/// </summary>
/// <param name="Code">The <see cref="Key"/> or <see cref="PadButton"/> as a number; 0 for the pointer.</param>
public readonly record struct InputEdge(InputKind Kind, int Code, bool Down, long Stamp)
{
    public bool Timed => Stamp != 0;

    public bool Is(Key key) => Kind == InputKind.Key && Code == (int)key;

    public bool Is(PadButton button) => Kind == InputKind.Pad && Code == (int)button;

    public bool IsPointer => Kind == InputKind.Pointer;
}
