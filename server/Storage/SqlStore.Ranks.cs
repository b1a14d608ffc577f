using System.Data.Common;
using System.Globalization;

namespace Lumorin.Server.Storage;

/// <summary>
/// The rank index as a cache of the records: every board change goes into the outbox with the
/// write, and any process drains the outbox into the index, re-reading the records for each row, so
/// an index that was away or behind catches up. An epoch, kept both in the database and in the
/// index, tells an index that lost its data (or was never built): it is rebuilt from the records,
/// and until then every read counts from the tables instead.
/// </summary>
public abstract partial class SqlStore
{
    private const string EpochMeta = "ranks_epoch";
    private const int DrainBatch = 500;

    private readonly SemaphoreSlim _ranksLock = new(1, 1);
    private volatile bool _ranksTrusted;
    private volatile string _epoch = "";

    /// <summary>False while the index is unreachable, lost its data or is being rebuilt; reads use the tables then.</summary>
    public bool RanksTrusted => _ranksTrusted;

    /// <summary>Takes the cross-process right to write the index, for the transaction's length; false when another holds it.</summary>
    protected virtual Task<bool> TryLockRanksAsync(DbConnection c, DbTransaction t) => Task.FromResult(true);

    /// <summary>True for the index's own failures (unreachable, timed out), which a read survives by counting from the tables.</summary>
    protected virtual bool IsIndexFault(Exception e) => false;

    /// <summary>Checks the index's epoch, rebuilds it when it is not the records' one, then drains the outbox.</summary>
    public async Task KeepRanksAsync()
    {
        try
        {
            string? live = await Ranks.EpochAsync();
            if (live is null || live != _epoch)
            {
                string stored = await StoredEpochAsync();
                if (live is null || live != stored)
                {
                    _ranksTrusted = false;
                    if (!await RebuildRanksAsync())
                        return;
                }
                else
                {
                    _epoch = stored;
                }
            }
            _ranksTrusted = true;
            await DrainRanksAsync(wait: false);
        }
        catch (Exception e) when (IsIndexFault(e) || e is DbException)
        {
            if (IsIndexFault(e))
                _ranksTrusted = false;
        }
    }

    /// <summary>Empties the index and fills it from the records under a new epoch; false when another process is at it.</summary>
    public async Task<bool> RebuildRanksAsync()
    {
        await _ranksLock.WaitAsync();
        try
        {
            using IDisposable gate = await WriteGateAsync();
            await using DbConnection c = await OpenAsync();
            await using DbTransaction t = await c.BeginTransactionAsync();
            if (!await TryLockRanksAsync(c, t))
                return false;
            string epoch = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            await Ranks.ClearAsync();
            var boards = new Dictionary<string, List<(string, int, long)>>(StringComparer.Ordinal);
            await using (DbCommand cmd = Command(c, t, "SELECT stage, period, uid, score, seq, country FROM bests"))
            await using (DbDataReader r = await cmd.ExecuteReaderAsync())
            {
                while (await r.ReadAsync())
                {
                    string stage = r.GetString(0), period = r.GetString(1), uid = r.GetString(2), country = r.GetString(5);
                    var row = (uid, r.GetInt32(3), r.GetInt64(4));
                    RowsOf(boards, Board(stage, period)).Add(row);
                    RowsOf(boards, CountryBoard(stage, period, country)).Add(row);
                }
            }
            foreach ((string board, List<(string, int, long)> rows) in boards)
                await Ranks.LoadAsync(board, rows);
            await ExecAsync(c, t, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                ("k", EpochMeta), ("v", epoch));
            // Marked before the commit: another process that sees the new epoch first waits on the lock, not rebuilds again.
            await Ranks.SetEpochAsync(epoch);
            await t.CommitAsync();
            _epoch = epoch;
            _ranksTrusted = true;
            return true;
        }
        finally
        {
            _ranksLock.Release();
        }
    }

    private static List<(string, int, long)> RowsOf(Dictionary<string, List<(string, int, long)>> boards, string board)
    {
        if (!boards.TryGetValue(board, out List<(string, int, long)>? rows))
            boards[board] = rows = [];
        return rows;
    }

    private async Task<string> StoredEpochAsync()
    {
        await using DbConnection c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT value FROM meta WHERE key = @k", ("k", EpochMeta)) as string ?? "";
    }

    /// <summary>
    /// Applies the outbox to the index, oldest first, a batch at a time. Each row names a player on a
    /// board; the records say what is true now, so a row applied twice or late does no harm.
    /// </summary>
    public async Task DrainRanksAsync(bool wait)
    {
        if (!await _ranksLock.WaitAsync(wait ? TimeSpan.FromSeconds(2) : TimeSpan.Zero))
            return;
        try
        {
            for (int round = 0; round < 20; round++)
            {
                // SQLite's one writer at a time: a drain that read first and wrote later would find the file moved on.
                using IDisposable gate = await WriteGateAsync();
                await using DbConnection c = await OpenAsync();
                await using DbTransaction t = await c.BeginTransactionAsync();
                if (!await TryLockRanksAsync(c, t))
                    return;
                var ids = new List<long>();
                var work = new List<Task>();
                await using (DbCommand cmd = Command(c, t,
                    "SELECT o.id, o.stage, o.period, o.uid, o.country, b.score, b.seq, b.country FROM rank_outbox o " +
                    "LEFT JOIN bests b ON b.stage = o.stage AND b.period = o.period AND b.uid = o.uid ORDER BY o.id LIMIT @n",
                    ("n", (long)DrainBatch)))
                await using (DbDataReader r = await cmd.ExecuteReaderAsync())
                {
                    while (await r.ReadAsync())
                    {
                        ids.Add(r.GetInt64(0));
                        string stage = r.GetString(1), period = r.GetString(2), uid = r.GetString(3), was = r.GetString(4);
                        if (r.IsDBNull(5))
                        {
                            work.Add(Ranks.RemoveAsync(Board(stage, period), uid));
                            work.Add(Ranks.RemoveAsync(CountryBoard(stage, period, was), uid));
                            continue;
                        }
                        int score = r.GetInt32(5);
                        long seq = r.GetInt64(6);
                        string now = r.GetString(7);
                        work.Add(Ranks.OfferAsync(Board(stage, period), uid, score, seq));
                        work.Add(Ranks.OfferAsync(CountryBoard(stage, period, now), uid, score, seq));
                        if (was != now)
                            work.Add(Ranks.RemoveAsync(CountryBoard(stage, period, was), uid));
                    }
                }
                if (ids.Count == 0)
                    return;
                await Task.WhenAll(work);
                await ExecAsync(c, t, "DELETE FROM rank_outbox WHERE id IN (" + string.Join(", ", ids) + ")");
                await t.CommitAsync();
                if (ids.Count < DrainBatch)
                    return;
            }
        }
        catch (Exception e) when (IsIndexFault(e))
        {
            // The rows stay in the outbox for the next drain.
            _ranksTrusted = false;
        }
        finally
        {
            _ranksLock.Release();
        }
    }

    /// <summary>How many rows wait in the outbox.</summary>
    public async Task<long> OutboxLengthAsync()
    {
        await using DbConnection c = await OpenAsync();
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM rank_outbox"), CultureInfo.InvariantCulture);
    }

    private async Task OfferToIndexAsync(string board, string uid, int score, long seq)
    {
        try
        {
            await Ranks.OfferAsync(board, uid, score, seq);
        }
        catch (Exception e) when (IsIndexFault(e))
        {
            _ranksTrusted = false;
        }
    }

    public Task<IReadOnlyList<RankedId>> TopAsync(string board, long start, int count) =>
        IndexOrTableAsync(() => Ranks.RangeAsync(board, start, count), () => RangeFromTableAsync(board, start, count));

    public Task<long> RankOfAsync(string board, string uid) =>
        IndexOrTableAsync(() => Ranks.RankAsync(board, uid), () => RankFromTableAsync(board, uid));

    public Task<long> PlayersAsync(string board) =>
        IndexOrTableAsync(() => Ranks.CountAsync(board), () => CountFromTableAsync(board));

    /// <summary>The index's answer when it is trusted and its epoch is still ours, else the tables' answer.</summary>
    private async Task<T> IndexOrTableAsync<T>(Func<Task<T>> index, Func<Task<T>> table)
    {
        if (_ranksTrusted)
        {
            try
            {
                // Asked in the same round trip: an index that restarted empty is caught by the very read that would have used it.
                Task<string?> epoch = Ranks.EpochAsync();
                T value = await index();
                if (await epoch == _epoch)
                    return value;
                _ranksTrusted = false;
            }
            catch (Exception e) when (IsIndexFault(e))
            {
                _ranksTrusted = false;
            }
        }
        return await table();
    }

    /// <summary>The board's filter: stage and period, and the country for a country board.</summary>
    private static (string Where, (string, object)[] Args) BoardFilter(string board, string alias)
    {
        string[] parts = board.Split('\n');
        string where = alias + "stage = @s AND " + alias + "period = @p";
        if (parts.Length == 3)
            return (where + " AND " + alias + "country = @c", [("s", parts[0]), ("p", parts[1]), ("c", parts[2])]);
        return (where, [("s", parts[0]), ("p", parts[1])]);
    }

    protected async Task<IReadOnlyList<RankedId>> RangeFromTableAsync(string board, long start, int count)
    {
        var rows = new List<RankedId>();
        if (count <= 0)
            return rows;
        (string where, (string, object)[] args) = BoardFilter(board, "");
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT uid, score FROM bests WHERE " + where + " ORDER BY score DESC, seq LIMIT @n OFFSET @o",
            [.. args, ("n", (long)count), ("o", start)]);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(new RankedId(r.GetString(0), r.GetInt32(1), start + rows.Count + 1));
        return rows;
    }

    private async Task<long> RankFromTableAsync(string board, string uid)
    {
        (string where, (string, object)[] args) = BoardFilter(board, "b.");
        (string mine, _) = BoardFilter(board, "m.");
        await using DbConnection c = await OpenAsync();
        object? above = await ScalarAsync(c, null,
            "SELECT (SELECT COUNT(*) FROM bests b WHERE " + where + " AND (b.score > m.score OR (b.score = m.score AND b.seq < m.seq))) " +
            "FROM bests m WHERE " + mine + " AND m.uid = @u",
            [.. args, ("u", uid)]);
        return above is null ? 0 : Convert.ToInt64(above, CultureInfo.InvariantCulture) + 1;
    }

    private async Task<long> CountFromTableAsync(string board)
    {
        (string where, (string, object)[] args) = BoardFilter(board, "");
        await using DbConnection c = await OpenAsync();
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM bests WHERE " + where, args), CultureInfo.InvariantCulture);
    }
}
