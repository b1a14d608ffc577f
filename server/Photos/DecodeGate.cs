namespace Lumorin.Server.Photos;

/// <summary>
/// Photo decodes at once: a decode holds tens of MB for a moment, so a burst of uploads waits its
/// turn briefly and is then told to come back, instead of taking the memory all together.
/// </summary>
public sealed class DecodeGate(int slots, TimeSpan wait)
{
    public const string Busy = "The server is busy with photos. Try again in a moment.";

    private readonly SemaphoreSlim _slots = new(Math.Max(1, slots), Math.Max(1, slots));

    public readonly TimeSpan Wait = wait;

    /// <summary>A few at once, fewer on a small machine.</summary>
    public static int ForMachine() => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>A slot to release by disposing it, or null when none came free in time.</summary>
    public async Task<IDisposable?> EnterAsync(CancellationToken ct)
    {
        if (!await _slots.WaitAsync(Wait, ct))
            return null;
        return new Slot(_slots);
    }

    private sealed class Slot(SemaphoreSlim slots) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                slots.Release();
        }
    }
}
