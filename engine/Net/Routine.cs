using System.Collections;

namespace Lumorin.Engine.Net;

/// <summary>
/// A running routine: an iterator stepped once a frame. It may yield null (next frame), another
/// iterator (run it to its end first), a <see cref="WaitSeconds"/>, an <see cref="IWait"/> or a
/// task (sleep until done).
/// </summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal float Sleep;
    internal IWait? WaitOn;
    internal Task? TaskOn;

    internal Routine(IEnumerator body) => Stack.Push(body);

    public bool IsDone { get; internal set; }
}
