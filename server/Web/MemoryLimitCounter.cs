using System.Collections.Concurrent;

namespace Lumorin.Server.Web;

/// <summary>
/// The counts of one process. Only the current window is kept, and at most <see cref="MaxKeys"/>
/// keys in it: a sender that invents addresses or accounts beyond that shares one overflow count.
/// </summary>
public sealed class MemoryLimitCounter : ILimitCounter
{
    public const int MaxKeys = 100_000;
    private const string Overflow = "\u0001overflow";

    private readonly Lock _lock = new();
    private ConcurrentDictionary<string, long> _counts = new(StringComparer.Ordinal);
    private long _window = long.MinValue;
    // The dictionary's own Count takes every lock; this is its size, kept on the side.
    private int _keys;

    public Task<long[]> HitAsync(string[] keys, long window) => Task.FromResult(Hit(keys, window));

    public long[] Hit(string[] keys, long window)
    {
        ConcurrentDictionary<string, long> counts;
        lock (_lock)
        {
            if (window != _window)
            {
                _window = window;
                _counts = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
                _keys = 0;
            }
            counts = _counts;
        }
        long[] result = new long[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            string key = keys[i];
            if (!counts.ContainsKey(key) && Interlocked.Increment(ref _keys) > MaxKeys)
                key = Overflow;
            result[i] = counts.AddOrUpdate(key, 1, (_, n) => n + 1);
        }
        return result;
    }
}
