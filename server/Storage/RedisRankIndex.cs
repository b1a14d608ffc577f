/*
 * Turns each index operation into Redis commands, so no board is held in the process. Offers and
 * bulk loads both write under the greater-than condition: Redis compares the keys itself, and
 * writes may come in any order or twice with the same result. Reads go in descending order and
 * shift Redis' 0-based ranks to 1-based.
 */
using StackExchange.Redis;

namespace Lumorin.Server.Storage;

/// <summary>
/// Boards shared by every server process: one sorted set per board, the member being the player
/// and the score the packed rank key, so that Redis' own order is the board's order exactly.
/// </summary>
public sealed class RedisRankIndex : IRankIndex
{
    private const string Prefix = "lumorin:board:";
    private const string EpochKey = "lumorin:epoch";
    private readonly IConnectionMultiplexer _redis;
    private readonly IDatabase _db;

    public RedisRankIndex(IConnectionMultiplexer redis)
    {
        _redis = redis;
        _db = redis.GetDatabase();
    }

    /// <summary>
    /// The greater-than condition still adds a player who is not in the set. A packed key takes at
    /// most 53 bits, so the double Redis stores holds it exactly.
    /// </summary>
    public Task OfferAsync(string board, string uid, int score, long seq) =>
        _db.SortedSetAddAsync(Prefix + board, uid, RankKey.Pack(score, seq), SortedSetWhen.GreaterThan);

    public async Task LoadAsync(string board, IReadOnlyList<(string Uid, int Score, long Seq)> rows)
    {
        const int Batch = 2000;
        var pending = new List<Task>();
        for (int i = 0; i < rows.Count; i += Batch)
        {
            // The last batch takes what is left: 4500 rows go as 2000, 2000 and 500.
            var entries = new SortedSetEntry[Math.Min(Batch, rows.Count - i)];
            for (int k = 0; k < entries.Length; k++)
            {
                (string uid, int score, long seq) = rows[i + k];
                entries[k] = new SortedSetEntry(uid, RankKey.Pack(score, seq));
            }
            pending.Add(_db.SortedSetAddAsync(Prefix + board, entries, SortedSetWhen.GreaterThan));
        }
        await Task.WhenAll(pending);
    }

    public async Task<long> RankAsync(string board, string uid)
    {
        long? rank = await _db.SortedSetRankAsync(Prefix + board, uid, Order.Descending);
        return rank is long r ? r + 1 : 0;
    }

    public async Task<IReadOnlyList<RankedId>> RangeAsync(string board, long start, int count)
    {
        // With start 0 and count 0 the stop index would be -1, which Redis reads as the last
        // member, and the whole board would come back.
        if (count <= 0)
            return [];
        SortedSetEntry[] rows = await _db.SortedSetRangeByRankWithScoresAsync(
            Prefix + board, start, start + count - 1, Order.Descending);
        var result = new List<RankedId>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
            result.Add(new RankedId(rows[i].Element!, RankKey.ScoreOf((long)rows[i].Score), start + i + 1));
        return result;
    }

    public Task<long> CountAsync(string board) => _db.SortedSetLengthAsync(Prefix + board);

    public Task RemoveAsync(string board, string uid) => _db.SortedSetRemoveAsync(Prefix + board, uid);

    public async Task<string?> EpochAsync() => await _db.StringGetAsync(EpochKey) is { IsNull: false } v ? v.ToString() : null;

    public Task SetEpochAsync(string epoch) => _db.StringSetAsync(EpochKey, epoch);

    public async Task ClearAsync()
    {
        // The mark goes first, so a clear that stops halfway leaves boards without a mark, not a
        // marked index with boards missing.
        await _db.KeyDeleteAsync(EpochKey);
        foreach (IServer server in _redis.GetServers())
        {
            // Key scans run per server, so each connected primary is walked in turn; a replica
            // does not take the deletes.
            if (server.IsReplica || !server.IsConnected)
                continue;
            var batch = new List<RedisKey>(1000);
            await foreach (RedisKey key in server.KeysAsync(_db.Database, Prefix + "*", pageSize: 1000))
            {
                batch.Add(key);
                if (batch.Count == 1000)
                {
                    await _db.KeyDeleteAsync([.. batch]);
                    batch.Clear();
                }
            }
            // Deletes the remainder: of 2300 keys, the loop removes 2000 and this the last 300.
            if (batch.Count > 0)
                await _db.KeyDeleteAsync([.. batch]);
        }
    }
}
