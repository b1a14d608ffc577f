/*
 * Keeps each board as a tree of packed score-and-sequence keys beside two maps, player to key and
 * key to player, changed together under one lock. A rank looks up the player's key and counts the
 * greater keys in the tree; a page takes keys by position from the tree and turns them back into
 * players through the second map. A bulk load builds a whole board outside the lock, then swaps it
 * in.
 */
namespace Lumorin.Server.Storage;

/// <summary>
/// The boards of a single server process, held in memory and rebuilt from the database at start:
/// a rank or a page costs a walk down one tree, never a count over the table.
/// </summary>
public sealed class MemoryRankIndex : IRankIndex
{
    private sealed class Board
    {
        public readonly OrderTree Tree = new();
        public readonly Dictionary<string, long> KeyOf = new(StringComparer.Ordinal);
        public readonly Dictionary<long, string> UidOf = new();
    }

    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private string? _epoch;

    public Task OfferAsync(string board, string uid, int score, long seq)
    {
        Offer(board, uid, score, seq);
        return Task.CompletedTask;
    }

    public void Offer(string board, string uid, int score, long seq)
    {
        // The sequence is packed inverted, so at score 500 run 7 gets a greater key than run 9.
        // Values out of range throw here, before a board is created or changed.
        long key = RankKey.Pack(score, seq);
        lock (_lock)
        {
            if (!_boards.TryGetValue(board, out Board? b))
                _boards[board] = b = new Board();
            if (b.KeyOf.TryGetValue(uid, out long old))
            {
                // An equal key is the same score and sequence offered again, so repeating an offer
                // changes nothing.
                if (old >= key)
                    return;
                // The old key must leave both the tree and the reverse map, or the player would
                // hold two places on the board.
                b.Tree.Remove(old);
                b.UidOf.Remove(old);
            }
            b.Tree.Add(key);
            b.KeyOf[uid] = key;
            b.UidOf[key] = uid;
        }
    }

    public Task LoadAsync(string board, IReadOnlyList<(string Uid, int Score, long Seq)> rows)
    {
        var b = new Board();
        var best = new Dictionary<string, long>(rows.Count, StringComparer.Ordinal);
        foreach ((string uid, int score, long seq) in rows)
        {
            long key = RankKey.Pack(score, seq);
            // A player listed twice keeps only the greater key, so the maps and the tree hold one
            // key per player.
            if (!best.TryGetValue(uid, out long old) || key > old)
                best[uid] = key;
        }
        long[] keys = new long[best.Count];
        b.KeyOf.EnsureCapacity(best.Count);
        b.UidOf.EnsureCapacity(best.Count);
        int i = 0;
        foreach ((string uid, long key) in best)
        {
            keys[i++] = key;
            b.KeyOf[uid] = key;
            b.UidOf[key] = uid;
        }
        // The tree's build throws unless keys are strictly ascending; a throw here leaves the
        // current board in place.
        Array.Sort(keys);
        b.Tree.Build(keys);
        lock (_lock)
            _boards[board] = b;
        return Task.CompletedTask;
    }

    public Task<long> RankAsync(string board, string uid)
    {
        lock (_lock)
        {
            if (!_boards.TryGetValue(board, out Board? b) || !b.KeyOf.TryGetValue(uid, out long key))
                return Task.FromResult(0L);
            // With players at 300, 200 and 100, one key is greater than the 200, so its rank is 2.
            return Task.FromResult((long)b.Tree.CountGreater(key) + 1);
        }
    }

    public Task<IReadOnlyList<RankedId>> RangeAsync(string board, long start, int count)
    {
        var rows = new List<RankedId>();
        lock (_lock)
        {
            if (_boards.TryGetValue(board, out Board? b))
            {
                // Five players, start 3 and count 10 give end 5, so ranks 4 and 5; a start past
                // the end gives an empty page.
                long end = Math.Min(b.Tree.Count, start + count);
                for (long i = Math.Max(0, start); i < end; i++)
                {
                    long key = b.Tree.KeyFromTop((int)i);
                    rows.Add(new RankedId(b.UidOf[key], RankKey.ScoreOf(key), i + 1));
                }
            }
        }
        return Task.FromResult<IReadOnlyList<RankedId>>(rows);
    }

    public Task<long> CountAsync(string board)
    {
        lock (_lock)
            return Task.FromResult(_boards.TryGetValue(board, out Board? b) ? (long)b.Tree.Count : 0L);
    }

    public Task RemoveAsync(string board, string uid)
    {
        lock (_lock)
        {
            if (_boards.TryGetValue(board, out Board? b) && b.KeyOf.Remove(uid, out long key))
            {
                b.Tree.Remove(key);
                b.UidOf.Remove(key);
            }
        }
        return Task.CompletedTask;
    }

    // Memory does not outlive the process: a new index has no epoch, so every start rebuilds it.
    public Task<string?> EpochAsync() => Task.FromResult(Volatile.Read(ref _epoch));

    public Task SetEpochAsync(string epoch)
    {
        Volatile.Write(ref _epoch, epoch);
        return Task.CompletedTask;
    }

    public Task ClearAsync()
    {
        lock (_lock)
        {
            _epoch = null;
            _boards.Clear();
        }
        return Task.CompletedTask;
    }
}
