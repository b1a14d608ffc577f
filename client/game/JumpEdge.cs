namespace Lumorin.Game;

/// <summary>
/// The button going down or up: when (the monotonic clock's stamp on arrival, 0 when only the
/// frame's poll saw it), and whether any of its controls is still held after it.
/// </summary>
public readonly record struct JumpEdge(long Stamp, bool Down, bool HeldAfter)
{
    public bool Timed => Stamp != 0;
}
