/*
 * Compares what the load generator was told with what PostgreSQL, Redis and the server processes
 * hold once the load is over. The checks throw nothing for a disagreement; they pass it to
 * Diverged, so one run can report many and the caller reads the total from Divergences. They read
 * live state without any lock, so the load must have ended and the rank outbox be empty before
 * they start, or work still under way would count as a difference.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Lumorin.Server.Storage;
using Npgsql;
using StackExchange.Redis;

namespace Lumorin.Cluster;

/// <summary>
/// After the load: every accepted submission stored once with the core's score, PostgreSQL and
/// Redis holding the same boards, and every process answering the same boards and files. Each
/// disagreement is a divergence, printed with what differed.
/// </summary>
public sealed class Checks(Cluster cluster, LoadGenerator load, TextWriter log)
{
    public int Divergences { get; private set; }

    private void Diverged(string what)
    {
        // Counts each disagreement but prints only the first 20, so the total may exceed the lines
        // in the log.
        Divergences++;
        if (Divergences <= 20)
            log.WriteLine("  divergence: " + what);
    }

    public async Task StoredOnceAsync()
    {
        await using NpgsqlDataSource db = NpgsqlDataSource.Create(cluster.PostgresConnection);
        // Keyed by player and submission id together, since that pair is what a sent submission is
        // looked up by below.
        var stored = new Dictionary<(string, string), long>();
        await using (NpgsqlCommand cmd = db.CreateCommand("SELECT uid, id, run_id FROM submissions"))
        await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
                stored[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        }
        var scores = new Dictionary<long, int>();
        await using (NpgsqlCommand cmd = db.CreateCommand("SELECT id, score FROM runs"))
        await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
                scores[r.GetInt64(0)] = r.GetInt32(1);
        }
        int accepted = 0;
        foreach (LoadGenerator.Sent s in load.Answers)
        {
            if (!s.Accepted)
                continue;
            accepted++;
            // The clear carries the score the core gave when it was made, so this compares the
            // server's judging with a local one.
            if (s.Score != s.Clear.Score)
                Diverged(s.SubmissionId + " answered score " + s.Score + ", the core gives " + s.Clear.Score);
            // A run id of 0 counts as not stored, just like a missing row; the lookup of the score
            // below is reached only with a real run id.
            if (!stored.TryGetValue((s.Uid, s.SubmissionId), out long run) || run == 0)
                Diverged(s.SubmissionId + " was accepted but is not stored");
            else if (!scores.TryGetValue(run, out int score) || score != s.Clear.Score)
                Diverged(s.SubmissionId + "'s run is missing or holds another score");
        }
        // Once: no run without its submission, no submission with two runs (the key forbids it), no run of an unanswered one counted twice.
        var owned = new HashSet<long>(stored.Values.Where(v => v > 0));
        // Runs that no submission row points to, such as a run written without its submission.
        int orphans = scores.Keys.Count(id => !owned.Contains(id));
        if (orphans > 0)
            Diverged(orphans + " runs are stored without a submission");
        // The set drops repeated run ids, so it is smaller than the list exactly when two
        // submissions name the same run.
        if (owned.Count != stored.Values.Count(v => v > 0))
            Diverged("a run is claimed by two submissions");
        // A send that got no answer may still have been stored, so such runs are allowed for: 105
        // owned runs, 100 accepted and 5 unresolved but stored give 0. A negative result, with
        // fewer runs than accepted answers, is reported too.
        int extra = owned.Count - accepted - load.Unresolved.Count(u => stored.GetValueOrDefault(u) > 0);
        if (extra != 0)
            Diverged(extra + " stored runs answer no accepted submission");
    }

    /// <summary>Every board of the records against Redis' sorted set of it, member for member.</summary>
    public async Task BoardsAgreeAsync()
    {
        await using NpgsqlDataSource db = NpgsqlDataSource.Create(cluster.PostgresConnection);
        var boards = new Dictionary<string, List<(string Uid, long Key)>>(StringComparer.Ordinal);
        // This order, best score first and the lower seq first on a tie, must be the descending
        // order of the packed keys, because the lists are compared with Redis place by place.
        await using (NpgsqlCommand cmd = db.CreateCommand("SELECT stage, period, uid, score, seq, country FROM bests ORDER BY score DESC, seq"))
        await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                var row = (r.GetString(2), RankKey.Pack(r.GetInt32(3), r.GetInt64(4)));
                // Each row belongs to two boards, the stage's own for the period and the one of
                // the player's country.
                foreach (string b in new[] { SqlStore.Board(r.GetString(0), r.GetString(1)), SqlStore.CountryBoard(r.GetString(0), r.GetString(1), r.GetString(5)) })
                {
                    if (!boards.TryGetValue(b, out List<(string, long)>? list))
                        boards[b] = list = [];
                    list.Add(row);
                }
            }
        }
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(cluster.RedisConnection);
        IDatabase rdb = redis.GetDatabase();
        foreach ((string board, List<(string Uid, long Key)> expected) in boards)
        {
            // Ranks 0 to -1 fetch the whole set.
            SortedSetEntry[] got = await rdb.SortedSetRangeByRankWithScoresAsync("lumorin:board:" + board, 0, -1, Order.Descending);
            // The length is tested first, so expected[i] stays in range. Redis keeps scores as
            // doubles, which hold every integer exactly only up to 2^53, so a packed key has to
            // stay within that to compare equal.
            bool same = got.Length == expected.Count && got.Select((e, i) => e.Element == expected[i].Uid && (long)e.Score == expected[i].Key).All(x => x);
            if (!same)
                Diverged("board " + board.Replace('\n', '/') + ": Redis holds " + got.Length + ", PostgreSQL " + expected.Count);
        }
        // The other direction: the loop above starts from PostgreSQL's boards and would miss one
        // that only Redis has. A key that vanished since the scan has length 0 and is passed over.
        foreach (RedisKey key in redis.GetServers()[0].Keys(pattern: "lumorin:board:*"))
        {
            string board = key.ToString()["lumorin:board:".Length..];
            if (!boards.ContainsKey(board) && await rdb.SortedSetLengthAsync(key) > 0)
                Diverged("Redis holds board " + board.Replace('\n', '/') + " that PostgreSQL has not");
        }
        log.WriteLine("  " + boards.Count + " boards compared between PostgreSQL and Redis");
    }

    /// <summary>Every process (not the balancer) answers the same first page and the same own ranks on every board.</summary>
    public async Task ProcessesAgreeAsync(IEnumerable<string> stages, IReadOnlyList<Player> players)
    {
        foreach (string stage in stages)
        {
            foreach (string period in new[] { "weekly", "monthly" })
            {
                // The first process's answer is the reference for the others, compared as raw
                // text, so even a different order of JSON fields is a divergence.
                string? first = null;
                foreach (ServerProcess s in cluster.Servers)
                {
                    string page = await PageAsync(s.Url, stage, period, players[0], 100);
                    first ??= page;
                    if (page != first)
                        Diverged(s.Name + " answers another " + period + " board of " + stage);
                }
            }
        }
        // Asks for up to 30 players on the weekly board of c-1, one row each, so that what differs
        // between these pages is the asking player's own part.
        foreach (Player p in players.Take(30))
        {
            string? first = null;
            foreach (ServerProcess s in cluster.Servers)
            {
                string page = await PageAsync(s.Url, "c-1", "weekly", p, 1);
                first ??= page;
                if (page != first)
                    Diverged(s.Name + " answers another own rank for " + p.Uid);
            }
        }
    }

    private async Task<string> PageAsync(string baseUrl, string stage, string period, Player p, int limit)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/top?stage=" + stage + "&period=" + period + "&limit=" + limit);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using HttpResponseMessage res = await cluster.Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        // An error is counted, but its body is still returned and compared, so one failing process
        // can add two divergences.
        if (!res.IsSuccessStatusCode)
            Diverged(baseUrl + " answered " + (int)res.StatusCode + " to /top");
        return text;
    }

    /// <summary>The same bytes for the same file from every process: a photo, the catalogue, a pack file.</summary>
    public async Task FilesAgreeAsync(Player owner, IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            byte[]? first = null;
            foreach (ServerProcess s in cluster.Servers)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, s.Url + path);
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.Token);
                using HttpResponseMessage res = await cluster.Http.SendAsync(req);
                byte[] body = await res.Content.ReadAsByteArrayAsync();
                if (!res.IsSuccessStatusCode)
                {
                    Diverged(s.Name + " answered " + (int)res.StatusCode + " to " + path);
                    // Skips the comparison, so an error body never becomes the reference the other
                    // processes are held to.
                    continue;
                }
                first ??= body;
                if (!body.AsSpan().SequenceEqual(first))
                    Diverged(s.Name + " serves other bytes for " + path);
            }
        }
    }

    /// <summary>
    /// Lets the caller add a condition of its own to the same count; it records the failure and
    /// does not throw.
    /// </summary>
    public void Require(bool ok, string what)
    {
        if (!ok)
            Diverged(what);
    }

    /// <summary>
    /// The clone no longer depends on the parsed document, so the caller can keep the element.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(HttpResponseMessage res) =>
        JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.Clone();
}
