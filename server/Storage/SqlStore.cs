/*
 * Keeps players, runs, boards, friends and telemetry in SQL tables, and keeps a rank index beside
 * them in step. InitAsync brings the schema up to date before other calls rely on the tables. A
 * change to a best writes a rank_outbox row in the same transaction, and only after the commit is
 * the index told, directly or by draining the outbox, so the tables stay the record and the index
 * can lag. Writes go through WriteAsync and WriteEachAsync, or take the write gate and open their
 * own connection; reads use ReadAsync or a connection of their own.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Lumorin.Shared;

namespace Lumorin.Server.Storage;

/// <summary>
/// The relational half of both stores. SQLite and PostgreSQL share every statement here (named
/// parameters, upserts with ON CONFLICT, RETURNING); the subclasses supply connections, column types
/// and the rank index.
/// </summary>
public abstract partial class SqlStore : IStore
{
    /// <summary>
    /// The version InitAsync migrates up to; a database already past it is refused.
    /// </summary>
    public static int SchemaVersion => Schema.Current;

    /// <summary>Friend codes avoid letters and digits that read alike.</summary>
    public const string CodeAlphabet = FriendCode.Alphabet;

    protected SqlStore(IRankIndex ranks) => Ranks = ranks;

    public IRankIndex Ranks { get; }

    /// <summary>
    /// Callers here dispose the connection they get as soon as their statements are done, so each
    /// call must hand out one that may be disposed.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync();

    /// <summary>The DDL of one schema version, in this database's own column types.</summary>
    protected abstract string[] Migration(int version);

    /// <summary>
    /// Runs one write in a transaction: its own, or its part of a batch that commits together.
    /// The answer comes once the write is committed; <paramref name="keeps"/> false on its result
    /// undoes it instead.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, Func<T, bool> keeps);

    /// <summary>A write of statements that stand each on its own, which needs no transaction of its own where writes can run apart.</summary>
    protected virtual Task<T> WriteEachAsync<T>(Func<SqlSession, Task<T>> work) => WriteAsync(work, _ => true);

    /// <summary>Runs one read on a connection of its own for the time, with its statements kept prepared where the store can.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> read);

    // Boards known to have their row: each run would otherwise write it again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _boardsMade = new(StringComparer.Ordinal);

    /// <summary>Serialises writers where the database wants one at a time.</summary>
    protected virtual Task<IDisposable> WriteGateAsync() => Task.FromResult<IDisposable>(NoGate.It);

    /// <summary>Gives the planner the statistics of tables just made or changed.</summary>
    protected virtual Task GatherStatisticsAsync(DbConnection c, DbTransaction t) => Task.CompletedTask;

    /// <summary>Keeps two processes from migrating at once.</summary>
    protected virtual Task LockSchemaAsync(DbConnection c, DbTransaction t) => Task.CompletedTask;

    /// <summary>
    /// The key of a board in the index and in _boardsMade. The newline keeps the parts apart, so no
    /// part may contain one: stage "a\nb" with period "c" would give the same key as the country
    /// board of "a", "b", "c".
    /// </summary>
    public static string Board(string stage, string period) => stage + "\n" + period;

    public static string CountryBoard(string stage, string period, string country) => stage + "\n" + period + "\n" + country;

    /// <summary>
    /// Migrates in one transaction, so a step that fails leaves the database at the version it had.
    /// The ranks are seen to only after the commit, when the tables are sure to exist.
    /// </summary>
    public async Task InitAsync()
    {
        await using (DbConnection c = await OpenAsync())
        {
            await using DbTransaction t = await c.BeginTransactionAsync();
            // Comes before the version is read: where a subclass locks here, a second process
            // waits and then reads the version the first one left, instead of running the same
            // steps again.
            await LockSchemaAsync(c, t);
            await ExecAsync(c, t, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            object? v = await ScalarAsync(c, t, "SELECT value FROM meta WHERE key = 'schema'");
            // A fresh database has no row and counts as version 0, so every step from 1 runs.
            int version = v is string s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 0;
            // Checked before any step runs. The throw leaves the transaction uncommitted, so a
            // newer database stays as it was.
            if (version > SchemaVersion)
                throw new SchemaTooNewException(version, SchemaVersion);
            // Steps run in order, one version at a time: at version 3 with a current version of 5,
            // steps 4 and 5 run; at 5 none do.
            for (int next = version + 1; next <= SchemaVersion; next++)
            {
                foreach (string ddl in Migration(next))
                    await ExecAsync(c, t, ddl);
                // The first step ever inserts the row and later ones overwrite it. It shares the
                // transaction of the DDL, so the recorded version and the tables cannot disagree.
                await ExecAsync(c, t,
                    "INSERT INTO meta (key, value) VALUES ('schema', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("v", next.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            // Skipped when no step ran, so an ordinary start does not pay for it.
            if (version < SchemaVersion)
                await GatherStatisticsAsync(c, t);
            await t.CommitAsync();
        }
        // An index that cannot be reached now is rebuilt or trusted later by the chores; reads fall back meanwhile.
        await KeepRanksAsync();
    }

    /// <summary>
    /// Asks for a real answer from the database, not just an open connection. Only a DbException
    /// counts as unhealthy; any other exception reaches the caller.
    /// </summary>
    public virtual async Task<bool> HealthyAsync()
    {
        try
        {
            await using DbConnection c = await OpenAsync();
            return await ScalarAsync(c, null, "SELECT 1") is not null;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// ReadPlayer reads these by position, so a column added, removed or moved here must change
    /// there too.
    /// </summary>
    private const string PlayerColumns =
        "uid, nickname, country, avatar, photo, photo_video, photo_note, photo_blocked, friend_code, crowns";

    /// <summary>
    /// Flags are stored as integers, where anything but 0 is true. The text columns are read
    /// without a null check, so they must hold an empty string rather than NULL.
    /// </summary>
    private static PlayerRow ReadPlayer(DbDataReader r) => new()
    {
        Uid = r.GetString(0),
        Nickname = r.GetString(1),
        Country = r.GetString(2),
        Avatar = r.GetString(3),
        Photo = r.GetString(4),
        PhotoVideo = r.GetInt64(5) != 0,
        PhotoNote = r.GetString(6),
        PhotoBlocked = r.GetInt64(7) != 0,
        FriendCode = r.GetString(8),
        Crowns = (int)r.GetInt64(9),
    };

    // Every request of a player reads the row: on a connection that keeps the statement prepared.
    public Task<PlayerRow?> GetPlayerAsync(string uid) =>
        ReadAsync(r => r.RowAsync("SELECT " + PlayerColumns + " FROM players WHERE uid = @k", ReadPlayer, ("k", uid)));

    public async Task<PlayerRow?> FindByCodeAsync(string code)
    {
        await using DbConnection c = await OpenAsync();
        return await PlayerWhereAsync(c, "friend_code = @k", code);
    }

    private static async Task<PlayerRow?> PlayerWhereAsync(DbConnection c, string where, string key)
    {
        await using DbCommand cmd = Command(c, null, "SELECT " + PlayerColumns + " FROM players WHERE " + where, ("k", key));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadPlayer(r) : null;
    }

    /// <summary>
    /// Returns the player's row, creating it on first sight. The nickname is used only for a new
    /// row; a player who already exists keeps the stored one.
    /// </summary>
    public async Task<PlayerRow> EnsurePlayerAsync(string uid, string nickname)
    {
        PlayerRow? row = await GetPlayerAsync(uid);
        if (row is not null)
            return row;
        // A code as result means this call inserted the row. Null means another request did, or
        // that all eight tries clashed; the read at the end tells these two apart.
        string? code = await WriteEachAsync(async w =>
        {
            // A clash of random codes is rare; a few tries make it vanishingly so.
            for (int attempt = 0; attempt < 8; attempt++)
            {
                string tried = NewCode();
                // A clash on the uid and a clash on the friend code both end as 0 rows rather than
                // an error, so the loop can go on in the same transaction.
                int n = await w.ExecAsync(
                    "INSERT INTO players (uid, nickname, country, avatar, photo, photo_video, photo_note, photo_blocked, friend_code, crowns, last_seen, platform) " +
                    "VALUES (@u, @n, '', 'bix', '', 0, '', 0, @code, 0, 0, '') ON CONFLICT DO NOTHING",
                    ("u", uid), ("n", nickname), ("code", tried));
                if (n == 1)
                    return tried;
                // Tells the two clashes apart: if the uid is there, another request won and trying
                // again is pointless; if not, the code was taken and the next turn draws a new
                // one.
                if (await w.ScalarAsync("SELECT 1 FROM players WHERE uid = @k", ("k", uid)) is not null)
                    return null;
            }
            return null;
        });
        // The row as it was just written, or, when another request made it first, as it stands.
        if (code is not null)
            return new PlayerRow { Uid = uid, Nickname = nickname, Country = "", Avatar = "bix", Photo = "", PhotoNote = "", FriendCode = code };
        return await GetPlayerAsync(uid) ?? throw new InvalidOperationException("player row was not created");
    }

    /// <summary>
    /// Draws each character on its own from the cryptographic generator, whose upper bound is
    /// exclusive, so every index falls inside the alphabet and each character is equally likely.
    /// </summary>
    private static string NewCode()
    {
        Span<char> code = stackalloc char[FriendCode.Length];
        for (int i = 0; i < code.Length; i++)
            code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>
    /// Saves the fields of the profile only. Friend code, crowns, last_seen and platform are left
    /// out, so a row read a while ago cannot put back an old crown count. A uid without a row
    /// changes nothing.
    /// </summary>
    public async Task SavePlayerAsync(PlayerRow row)
    {
        bool moved;
        using (await WriteGateAsync())
        {
            await using DbConnection c = await OpenAsync();
            await using DbTransaction t = await c.BeginTransactionAsync();
            // Must be read before the update below, which would otherwise make the old and new
            // country always equal.
            object? old = await ScalarAsync(c, t, "SELECT country FROM players WHERE uid = @u", ("u", row.Uid));
            await ExecAsync(c, t,
                "UPDATE players SET nickname = @n, country = @c, avatar = @a, photo = @p, photo_video = @pv, photo_note = @pn, photo_blocked = @pb WHERE uid = @u",
                ("u", row.Uid), ("n", row.Nickname), ("c", row.Country), ("a", row.Avatar), ("p", row.Photo),
                ("pv", row.PhotoVideo ? 1L : 0L), ("pn", row.PhotoNote), ("pb", row.PhotoBlocked ? 1L : 0L));
            // False when the player has no row, as old is then null. A change from "SE" to "NO" is
            // a move, and so is one to or from an empty country.
            moved = old is string oldCountry && oldCountry != row.Country;
            if (moved)
            {
                // The outbox names the old country's boards, so the index takes the player off them.
                await ExecAsync(c, t,
                    "INSERT INTO rank_outbox (stage, period, uid, country) SELECT stage, period, uid, country FROM bests WHERE uid = @u",
                    ("u", row.Uid));
                await ExecAsync(c, t, "UPDATE bests SET country = @c WHERE uid = @u", ("u", row.Uid), ("c", row.Country));
            }
            await t.CommitAsync();
        }
        // Runs once the outbox rows are committed and the gate is given back, so the drain finds
        // the rows and other writers are not held up by it.
        if (moved)
            await DrainRanksAsync(wait: true);
    }

    /// <summary>
    /// Null when no player has sent a run with these inputs.
    /// </summary>
    public async Task<string?> InputOwnerAsync(string inputKey)
    {
        await using DbConnection c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT uid FROM run_owners WHERE input_key = @k", ("k", inputKey)) as string;
    }

    /// <summary>
    /// Stores a verified run and answers with the player's best and rank on each period's board.
    /// StoreRunAsync does the database part and fills the list of results; the index is touched
    /// only after the commit. With any outcome but Stored nothing is kept and no boards are
    /// returned.
    /// </summary>
    public async Task<RecordedRun> RecordRunAsync(RunRow run, string country, IReadOnlyList<(string Period, long EndsAtMs)> periods, string? submissionId)
    {
        var improved = new List<(string Period, bool NewBest, int Best, long Seq)>(periods.Count);
        // Taken and Repeat can be found after rows were already inserted, so the write is undone
        // for both; a repeat leaves no second run behind.
        RecordedRun.Kind outcome = await WriteAsync(w => StoreRunAsync(w, run, country, periods, submissionId, improved),
            kind => kind == RecordedRun.Kind.Stored);
        if (outcome != RecordedRun.Kind.Stored)
            return new RecordedRun { Outcome = outcome };
        // Marked only now that the write is committed. Marked inside it, an undone write would
        // leave a board that later runs believe has its row, and none would write it.
        foreach ((string period, _) in periods)
            _boardsMade.TryAdd(Board(run.Stage, period), true);
        // At once, so that the answer's rank counts this run; the outbox makes sure of it later. The
        // boards are independent, so their offers, and then their ranks, go out together: with a
        // shared index that is one round trip each instead of one a board.
        var offers = new List<Task>(2 * improved.Count);
        foreach ((string period, bool newBest, int best, long seq) in improved)
        {
            // A run that did not beat the standing best changes no place, so there is nothing to
            // offer.
            if (newBest)
            {
                offers.Add(OfferToIndexAsync(Board(run.Stage, period), run.Uid, best, seq));
                offers.Add(OfferToIndexAsync(CountryBoard(run.Stage, period, country), run.Uid, best, seq));
            }
        }
        // All offers must be in before any rank is asked for, or a rank could be counted without
        // this run.
        await Task.WhenAll(offers);
        var ranks = new List<Task<long>>(improved.Count);
        // Asked for every period, also where the best did not change, since the answer still tells
        // the player's place there.
        foreach ((string period, _, _, _) in improved)
            ranks.Add(RankOfAsync(Board(run.Stage, period), run.Uid));
        var result = new List<BoardBest>(improved.Count);
        // The tasks were started in the order of the list, so the rank at i belongs to the period
        // at i.
        for (int i = 0; i < improved.Count; i++)
            result.Add(new BoardBest(improved[i].Period, improved[i].NewBest, improved[i].Best, await ranks[i]));
        return new RecordedRun { Outcome = RecordedRun.Kind.Stored, Boards = result };
    }

    /// <summary>The run's rows, inside its write: owner, run, submission id, and each period's best and outbox row.</summary>
    private async Task<RecordedRun.Kind> StoreRunAsync(SqlSession w, RunRow run, string country,
        IReadOnlyList<(string Period, long EndsAtMs)> periods, string? submissionId, List<(string, bool, int, long)> improved)
    {
        // The key settles a race between two senders of the same inputs: the second finds the first's
        // row, which the no-op update hands back, in the same statement.
        if (await w.ScalarAsync(
                "INSERT INTO run_owners (input_key, uid) VALUES (@k, @u) " +
                "ON CONFLICT (input_key) DO UPDATE SET uid = run_owners.uid RETURNING uid",
                ("k", run.InputKey), ("u", run.Uid)) as string != run.Uid)
            return RecordedRun.Kind.Taken;
        // Comes before the submission is claimed, because the claim records the id this insert
        // returns.
        object? id = await w.ScalarAsync(
            "INSERT INTO runs (uid, stage, score, accuracy, replay, input_key, runner, pet, head, face, neck, verified_at) " +
            "VALUES (@u, @s, @sc, @acc, @rep, @k, @ch, @pet, @head, @face, @neck, @at) RETURNING id",
            ("u", run.Uid), ("s", run.Stage), ("sc", (long)run.Score), ("acc", run.Accuracy), ("rep", run.Replay),
            ("k", run.InputKey), ("ch", run.Character), ("pet", run.Pet), ("head", run.Head), ("face", run.Face),
            ("neck", run.Neck), ("at", run.VerifiedAtMs));
        // Sets the id on the caller's own object; the claim, the bests and their seq below all use
        // it.
        run.Id = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
        // Without a submission id the run is always taken as new. With one already claimed, the
        // run just inserted is a duplicate and the caller undoes it.
        if (submissionId is not null && !await ClaimSubmissionAsync(w, run.Uid, submissionId, run.Id, run.VerifiedAtMs))
            return RecordedRun.Kind.Repeat;
        foreach ((string period, long endsAt) in periods)
        {
            // Only spares a statement: if the board is not in the set but has its row, as after a
            // restart, the insert does nothing.
            if (!_boardsMade.ContainsKey(Board(run.Stage, period)))
            {
                await w.ExecAsync(
                    "INSERT INTO boards (stage, period, ends_at, closed) VALUES (@s, @p, @e, 0) ON CONFLICT DO NOTHING",
                    ("s", run.Stage), ("p", period), ("e", endsAt));
            }
            // Greater-only: an equal score keeps the earlier run and its place.
            object? won = await w.ScalarAsync(
                "INSERT INTO bests (stage, period, uid, score, accuracy, run_id, seq, country) VALUES (@s, @p, @u, @sc, @acc, @r, @r, @c) " +
                "ON CONFLICT (stage, period, uid) DO UPDATE SET score = excluded.score, accuracy = excluded.accuracy, " +
                "run_id = excluded.run_id, seq = excluded.seq, country = excluded.country WHERE excluded.score > bests.score RETURNING score",
                ("s", run.Stage), ("p", period), ("u", run.Uid), ("sc", (long)run.Score), ("acc", run.Accuracy),
                ("r", run.Id), ("c", country));
            // RETURNING gives a row only if the insert or update took place. Against a best of
            // 900, a run of 900 gives null and a run of 901 gives 901; a first run on the board
            // always gives its score.
            if (won is not null)
            {
                // Written with the run: if the index is away now, the outbox still carries the change to it.
                await w.ExecAsync("INSERT INTO rank_outbox (stage, period, uid, country) VALUES (@s, @p, @u, @c)",
                    ("s", run.Stage), ("p", period), ("u", run.Uid), ("c", country));
                // The run's id doubles as its seq, as it does in the bests row.
                improved.Add((period, true, run.Score, run.Id));
            }
            else
            {
                // The player's standing best, which must exist because the upsert was turned down
                // by it. Its seq is given as 0, since it is read only for a new best.
                object? best = await w.ScalarAsync("SELECT score FROM bests WHERE stage = @s AND period = @p AND uid = @u",
                    ("s", run.Stage), ("p", period), ("u", run.Uid));
                improved.Add((period, false, Convert.ToInt32(best, System.Globalization.CultureInfo.InvariantCulture), 0));
            }
        }
        return RecordedRun.Kind.Stored;
    }

    /// <summary>
    /// Records a refused run and the answer given for it. False means the submission id was already
    /// claimed, and then nothing is written; true comes back even when the day's cap kept the
    /// refusal out of the table.
    /// </summary>
    public Task<bool> RecordRefusalAsync(string uid, string stage, string reason, string summary, long atMs, int perDay,
        string? submissionId, string answer)
    {
        // The start of the UTC day, as Unix milliseconds count from a UTC midnight: 90,000,000
        // less its remainder of 3,600,000 gives 86,400,000.
        long day = atMs - (atMs % 86_400_000);
        return WriteAsync(async w =>
        {
            // Claimed with run id 0, as a refusal has no run.
            if (submissionId is not null && !await ClaimSubmissionAsync(w, uid, submissionId, 0, atMs))
                return false;
            // The answer is saved in the transaction of the claim, so a repeat never finds the
            // claim without it.
            if (submissionId is not null)
                await SaveAnswerAsync(w, uid, submissionId, answer);
            // The summary goes in the column that once held the whole replay; past the day's cap nothing is kept.
            await w.ExecAsync(
                "INSERT INTO refusals (uid, stage, reason, replay, at) SELECT @u, @s, @r, @rep, @at " +
                "WHERE (SELECT COUNT(*) FROM refusals WHERE uid = @u AND at >= @day) < @cap",
                ("u", uid), ("s", stage), ("r", reason), ("rep", summary), ("at", atMs), ("day", day), ("cap", (long)perDay));
            return true;
        }, kept => kept);
    }

    /// <summary>
    /// Counts characters, not bytes. A player without refusals gives 0, because COALESCE replaces
    /// the NULL that SUM returns over no rows.
    /// </summary>
    public async Task<long> RefusalCharsAsync(string uid)
    {
        await using DbConnection c = await OpenAsync();
        object? sum = await ScalarAsync(c, null,
            "SELECT COALESCE(SUM(LENGTH(stage) + LENGTH(reason) + LENGTH(replay)), 0) FROM refusals WHERE uid = @u", ("u", uid));
        return Convert.ToInt64(sum, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<int> RefusalCountAsync(string uid)
    {
        await using DbConnection c = await OpenAsync();
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM refusals WHERE uid = @u", ("u", uid)),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<RunRow?> GetRunAsync(long id)
    {
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT id, uid, stage, score, accuracy, replay, input_key, runner, pet, head, face, neck, verified_at FROM runs WHERE id = @i", ("i", id));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return new RunRow
        {
            Id = r.GetInt64(0),
            Uid = r.GetString(1),
            Stage = r.GetString(2),
            Score = r.GetInt32(3),
            Accuracy = r.GetDouble(4),
            Replay = r.GetString(5),
            InputKey = r.GetString(6),
            Character = r.GetString(7),
            Pet = r.GetString(8),
            Head = r.GetString(9),
            Face = r.GetString(10),
            Neck = r.GetString(11),
            VerifiedAtMs = r.GetInt64(12),
        };
    }

    /// <summary>
    /// Rows come in no set order, so the caller must arrange them. A uid is missing from the result
    /// if it has no best on the board, or if its player or run row is gone; one given twice yields
    /// one row.
    /// </summary>
    public async Task<IReadOnlyList<EntryRow>> EntriesAsync(string stage, string period, IReadOnlyCollection<string> uids)
    {
        var rows = new List<EntryRow>(uids.Count);
        // An empty list would make "IN ()", which PostgreSQL rejects.
        if (uids.Count == 0)
            return rows;
        var args = new List<(string, object)> { ("s", stage), ("p", period) };
        var names = new List<string>(uids.Count);
        foreach (string uid in uids)
        {
            // One parameter per uid, named u0, u1 and so on, which cannot clash with s and p. Only
            // these names enter the SQL text, not the uids.
            string name = "u" + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names.Add("@" + name);
            args.Add((name, uid));
        }
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT b.uid, b.score, b.accuracy, b.run_id, r.runner, r.pet, r.head, r.face, r.neck, p.nickname, p.country, p.avatar, p.photo, p.crowns " +
            "FROM bests b JOIN players p ON p.uid = b.uid JOIN runs r ON r.id = b.run_id " +
            "WHERE b.stage = @s AND b.period = @p AND b.uid IN (" + string.Join(", ", names) + ")", [.. args]);
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            // The country shown is the player's own from players, not the copy in bests. Empty
            // outfit slots are dropped, so the list holds from none to three items.
            rows.Add(new EntryRow
            {
                Uid = r.GetString(0),
                Score = r.GetInt32(1),
                Accuracy = r.GetDouble(2),
                RunId = r.GetInt64(3),
                Character = r.GetString(4),
                Pet = r.GetString(5),
                Outfit = [.. new[] { r.GetString(6), r.GetString(7), r.GetString(8) }.Where(x => x.Length > 0)],
                Nickname = r.GetString(9),
                Country = r.GetString(10),
                Avatar = r.GetString(11),
                Photo = r.GetString(12),
                Crowns = (int)r.GetInt64(13),
            });
        }
        return rows;
    }

    /// <summary>
    /// Counts players per country, using the country copied into bests, which SavePlayerAsync keeps
    /// up to date. Players without a country are not counted, and the order is not set.
    /// </summary>
    public async Task<IReadOnlyList<(string Country, int Players)>> CountriesAsync(string stage, string period)
    {
        var rows = new List<(string, int)>();
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT country, COUNT(*) FROM bests WHERE stage = @s AND period = @p AND country <> '' GROUP BY country",
            ("s", stage), ("p", period));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add((r.GetString(0), (int)r.GetInt64(1)));
        return rows;
    }

    /// <summary>
    /// Closes each board whose end has passed and crowns its leader. The list is read in full and
    /// its connection closed before any write. Each board has its own transaction, so after a
    /// failure the boards not yet done are still open and the next call picks them up.
    /// </summary>
    public async Task CloseEndedAsync(long nowMs)
    {
        var ended = new List<(string Stage, string Period)>();
        await using (DbConnection c = await OpenAsync())
        await using (DbCommand cmd = Command(c, null, "SELECT stage, period FROM boards WHERE closed = 0 AND ends_at <= @n", ("n", nowMs)))
        await using (DbDataReader r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
                ended.Add((r.GetString(0), r.GetString(1)));
        }
        foreach ((string stage, string period) in ended)
        {
            // The records decide the champion: an index that lags or lost its data must not crown anyone.
            IReadOnlyList<RankedId> top = await RangeFromTableAsync(Board(stage, period), 0, 1);
            using IDisposable gate = await WriteGateAsync();
            await using DbConnection c = await OpenAsync();
            await using DbTransaction t = await c.BeginTransactionAsync();
            // Only the process that flips the flag counts the crown.
            int flipped = await ExecAsync(c, t, "UPDATE boards SET closed = 1 WHERE stage = @s AND period = @p AND closed = 0",
                ("s", stage), ("p", period));
            // A board nobody played is closed as well, but without a champion.
            if (flipped == 1 && top.Count == 1)
            {
                await ExecAsync(c, t,
                    "INSERT INTO champions (stage, period, uid, score, accuracy, run_id) " +
                    "SELECT stage, period, uid, score, accuracy, run_id FROM bests WHERE stage = @s AND period = @p AND uid = @u",
                    ("s", stage), ("p", period), ("u", top[0].Uid));
                // Adds to the stored count rather than writing one read earlier, so crowns from
                // several boards add up.
                await ExecAsync(c, t, "UPDATE players SET crowns = crowns + 1 WHERE uid = @u", ("u", top[0].Uid));
            }
            await t.CommitAsync();
        }
    }

    public async Task<ChampionRow?> ChampionAsync(string stage, string period)
    {
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null,
            "SELECT " + ChampionColumns + " FROM champions WHERE stage = @s AND period = @p", ("s", stage), ("p", period));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
            return null;
        return ReadChampion(r);
    }

    /// <summary>
    /// Oldest friendship first; the friend's uid settles equal times, so the order stays the same
    /// between calls.
    /// </summary>
    public async Task<IReadOnlyList<string>> FriendsAsync(string uid)
    {
        var rows = new List<string>();
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null, "SELECT friend FROM friends WHERE uid = @u ORDER BY since, friend", ("u", uid));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(r.GetString(0));
        return rows;
    }

    /// <summary>
    /// Friendship is stored as two rows, one each way, and both are written in one transaction so
    /// that neither side has it alone. True only if the caller's row is new.
    /// </summary>
    public async Task<bool> AddFriendAsync(string uid, string friendUid)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await using DbTransaction t = await c.BeginTransactionAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        int a = await ExecAsync(c, t, "INSERT INTO friends (uid, friend, since) VALUES (@a, @b, @n) ON CONFLICT DO NOTHING",
            ("a", uid), ("b", friendUid), ("n", now));
        await ExecAsync(c, t, "INSERT INTO friends (uid, friend, since) VALUES (@b, @a, @n) ON CONFLICT DO NOTHING",
            ("a", uid), ("b", friendUid), ("n", now));
        await t.CommitAsync();
        return a == 1;
    }

    /// <summary>
    /// One statement removes both directions, so it needs no transaction to keep them together.
    /// Removing someone who is not a friend does nothing.
    /// </summary>
    public async Task RemoveFriendAsync(string uid, string friendUid)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await ExecAsync(c, null, "DELETE FROM friends WHERE (uid = @a AND friend = @b) OR (uid = @b AND friend = @a)",
            ("a", uid), ("b", friendUid));
    }

    /// <summary>
    /// Returns how many reports this photo of the player has, the new one included. A report that
    /// conflicts with a stored one adds nothing, and reports on a different photo are counted
    /// apart.
    /// </summary>
    public async Task<int> ReportPhotoAsync(string reporter, string uid, string photo, long atMs)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await ExecAsync(c, null,
            "INSERT INTO photo_reports (reporter, uid, photo, at) VALUES (@r, @u, @p, @at) ON CONFLICT DO NOTHING",
            ("r", reporter), ("u", uid), ("p", photo), ("at", atMs));
        return Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM photo_reports WHERE uid = @u AND photo = @p",
            ("u", uid), ("p", photo)), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task PingAsync(string uid, string platform, long atMs)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await ExecAsync(c, null, "UPDATE players SET last_seen = @n, platform = @p WHERE uid = @u",
            ("u", uid), ("n", atMs), ("p", platform));
    }

    public Task AddDiagAsync(string uid, string body, long atMs, int keep) => AddCappedAsync("diag", uid, body, atMs, keep);

    public Task AddPlaysAsync(string uid, string body, long atMs, int keep) => AddCappedAsync("plays", uid, body, atMs, keep);

    /// <summary>
    /// The newest bodies of all players together, newest first, at most as many as the limit.
    /// </summary>
    public async Task<List<string>> RecentTelemetryAsync(bool plays, int limit)
    {
        var bodies = new List<string>();
        await using DbConnection c = await OpenAsync();
        await using DbCommand cmd = Command(c, null, "SELECT body FROM " + (plays ? "plays" : "diag") + " ORDER BY id DESC LIMIT @k", ("k", (long)limit));
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            bodies.Add(r.GetString(0));
        return bodies;
    }

    /// <summary>
    /// Adds a row and trims the player's older ones in the same transaction. With keep at 3 and ids
    /// 4, 7 and 9 stored, adding 12 removes 4; other players' rows are untouched. The table name is
    /// joined into the SQL, so it must be a fixed name, as both callers pass.
    /// </summary>
    private async Task AddCappedAsync(string table, string uid, string body, long atMs, int keep)
    {
        using IDisposable gate = await WriteGateAsync();
        await using DbConnection c = await OpenAsync();
        await using DbTransaction t = await c.BeginTransactionAsync();
        await ExecAsync(c, t, "INSERT INTO " + table + " (uid, body, at) VALUES (@u, @b, @at)", ("u", uid), ("b", body), ("at", atMs));
        await ExecAsync(c, t,
            "DELETE FROM " + table + " WHERE uid = @u AND id NOT IN (SELECT id FROM " + table + " WHERE uid = @u ORDER BY id DESC LIMIT @k)",
            ("u", uid), ("k", (long)keep));
        await t.CommitAsync();
    }

    /// <summary>
    /// Deletes everything listed in DeleteStatements in one transaction. Returns the player's
    /// photo, or null if there was none, which is why the row is read before it is deleted.
    /// </summary>
    public async Task<string?> DeleteAccountAsync(string uid)
    {
        PlayerRow? player = await GetPlayerAsync(uid);
        using (await WriteGateAsync())
        {
            await using DbConnection c = await OpenAsync();
            await using DbTransaction t = await c.BeginTransactionAsync();
            // Must come before the deletes: it copies the boards from bests, and these rows are
            // what lets the index drop the player afterwards. The outbox is not among the deleted
            // tables.
            await ExecAsync(c, t,
                "INSERT INTO rank_outbox (stage, period, uid, country) SELECT stage, period, uid, country FROM bests WHERE uid = @u", ("u", uid));
            // Run before the deletes, while the account's rows are still there to be read.
            foreach (string sql in StageCountsOfAccount)
                await ExecAsync(c, t, sql, ("u", uid));
            foreach (string sql in DeleteStatements)
                await ExecAsync(c, t, sql, ("u", uid));
            await t.CommitAsync();
        }
        await DrainRanksAsync(wait: true);
        return player is { Photo.Length: > 0 } ? player.Photo : null;
    }

    private static readonly string[] DeleteStatements =
    [
        "DELETE FROM bests WHERE uid = @u",
        "DELETE FROM champions WHERE uid = @u",
        "DELETE FROM runs WHERE uid = @u",
        "DELETE FROM run_owners WHERE uid = @u",
        "DELETE FROM submissions WHERE uid = @u",
        "DELETE FROM refusals WHERE uid = @u",
        "DELETE FROM friends WHERE uid = @u OR friend = @u",
        "DELETE FROM photo_reports WHERE uid = @u OR reporter = @u",
        "DELETE FROM diag WHERE uid = @u",
        "DELETE FROM plays WHERE uid = @u",
        "DELETE FROM stage_likes WHERE uid = @u OR id IN (SELECT id FROM stages WHERE uid = @u)",
        "DELETE FROM stage_plays WHERE uid = @u OR id IN (SELECT id FROM stages WHERE uid = @u)",
        "DELETE FROM stage_reports WHERE uid = @u OR id IN (SELECT id FROM stages WHERE uid = @u)",
        "DELETE FROM stages WHERE uid = @u",
        "DELETE FROM players WHERE uid = @u",
    ];

    public async Task<int> RowsOfAsync(string uid)
    {
        await using DbConnection c = await OpenAsync();
        int total = 0;
        foreach (string sql in DeleteStatements)
        {
            string count = "SELECT COUNT(*) FROM " + sql["DELETE FROM ".Length..];
            total += Convert.ToInt32(await ScalarAsync(c, null, count, ("u", uid)), System.Globalization.CultureInfo.InvariantCulture);
        }
        return total;
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Names are given without the @ that the SQL puts before them. The caller disposes the
    /// command, and passes the open transaction if the connection has one, or null for a statement
    /// on its own.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] args)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach ((string name, object value) in args)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Gives the number of rows changed. Callers use it to see who won: with ON CONFLICT DO
    /// NOTHING, 1 means the row was inserted and 0 that it was already there.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] args)
    {
        await using DbCommand cmd = Command(c, t, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null stands both for no row and for a NULL in the first column, so callers need only one
    /// check but cannot tell the two apart.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? t, string sql, params (string Name, object Value)[] args)
    {
        await using DbCommand cmd = Command(c, t, sql, args);
        object? v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// The gate of a store whose writers need no turn. It holds nothing, so one instance serves all
    /// callers and may be disposed any number of times.
    /// </summary>
    private sealed class NoGate : IDisposable
    {
        public static readonly NoGate It = new();

        public void Dispose()
        {
        }
    }
}
