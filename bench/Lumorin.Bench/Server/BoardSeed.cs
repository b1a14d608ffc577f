/*
 * Builds a ready-filled board store and the options a server needs to open it. CreateAsync writes
 * the stage file, lets the store class create its tables, then fills them over a connection of its
 * own, by prepared inserts for SQLite or binary COPY for PostgreSQL. Uid, ScoreOf, Code and
 * Countries derive a player from its index alone, so both backends hold the same players and the
 * benchmarks can name any of them without reading the store. Stage, Project and Token must agree
 * with those options for requests to be answered.
 */
using System.Text;
using Lumorin.Bench.Core;
using Lumorin.Core;
using Lumorin.Server;
using Lumorin.Server.Boards;
using Lumorin.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using StackExchange.Redis;

namespace Lumorin.Bench.Server;

/// <summary>
/// A store holding one board of a million players, written straight into the database (the server
/// would take hours to verify that many runs), and the server options that open it.
/// </summary>
public static class BoardSeed
{
    public const string Stage = "bench-board";
    public const string Project = "bench";
    public static readonly string[] Countries = ["kr", "us", "jp", "de", "fr", "br", "ca", "gb", "mx", "es", "se", "au", "vn", "in", "it", "nl", "pl", "tr", "th", "id"];

    /// <summary>
    /// Worked out from the clock at each read, so the seeding methods take it once and store the
    /// whole board under one week.
    /// </summary>
    public static string Period => Lumorin.Server.Boards.Period.Containing(Lumorin.Server.Boards.Period.WeeklyKind, DateTime.UtcNow).Id;

    /// <summary>
    /// Padded to seven digits, so 42 becomes player-0000042.
    /// </summary>
    public static string Uid(int i) => "player-" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Scatters scores over 100,000 to 899,999 in an order unlike the index. The product is a long,
    /// cut to its low 32 bits: i = 1 gives 2,654,435,761 % 800,000 = 35,761, so 135,761. A million
    /// players over 800,000 values must include ties.
    /// </summary>
    public static int ScoreOf(int i) => 100_000 + (int)((uint)(i * 2654435761u) % 800_000u);

    /// <summary>Creates the store with <paramref name="players"/> bests and answers options that open it.</summary>
    public static async Task<ServerOptions> CreateAsync(string backend, int players)
    {
        string data = Directory.CreateTempSubdirectory("lumorin-bench-data-").FullName;
        string stages = Directory.CreateTempSubdirectory("lumorin-bench-stages-").FullName;
        Level level = BenchStages.Course(Stage, 30, 2);
        File.WriteAllText(Path.Combine(stages, Stage + ".json"), StageFile.Write(level.Def));
        var o = new ServerOptions
        {
            DataDir = data,
            StagesDir = stages,
            Urls = "http://127.0.0.1:0",
            ProjectId = Project,
            AuthEmulator = "127.0.0.1:1",
            Development = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AddressPerMinute = int.MaxValue,
            PlayerPerMinute = int.MaxValue,
        };
        if (backend == "sqlite")
        {
            string file = Path.Combine(data, "lumorin.db");
            // The tables must exist before the seeding, and the store is closed again before a
            // second connection writes to the file.
            await using (var store = new SqliteStore(file))
                await store.InitAsync();
            await SeedSqliteAsync(file, players);
        }
        else
        {
            BenchServices svc = BenchServices.It;
            // A fresh name for each store, as they share one cluster; the leading b keeps it a
            // valid unquoted identifier even when the hex starts with a digit.
            string db = "b" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new NpgsqlConnection(svc.Postgres))
            {
                await admin.OpenAsync();
                await new NpgsqlCommand("CREATE DATABASE " + db, admin).ExecuteNonQueryAsync();
            }
            // Relies on BenchServices writing exactly Database=postgres; with any other text
            // Replace would change nothing and the rows would go to the wrong database.
            o.Postgres = svc.Postgres.Replace("Database=postgres", "Database=" + db);
            o.Redis = svc.Redis;
            await FlushRedisAsync(o.Redis);
            await using (PostgresStore store = await PostgresStore.ConnectAsync(o.Postgres, o.Redis))
                await store.InitAsync();
            await SeedPostgresAsync(o.Postgres, players);
            // The COPY goes round Redis, so whatever was put there before the rows existed is
            // dropped.
            await FlushRedisAsync(o.Redis);
        }
        return o;
    }

    /// <summary>
    /// Empties every database on the Redis server, so an earlier board's entries go too. The
    /// connection string must allow admin commands.
    /// </summary>
    public static async Task FlushRedisAsync(string redis)
    {
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(redis);
        foreach (System.Net.EndPoint ep in mux.GetEndPoints())
            await mux.GetServer(ep).FlushAllDatabasesAsync();
    }

    /// <summary>
    /// Writes i in the base of the alphabet's length, lowest digit first and padded to six places.
    /// Codes stay distinct while i is below that length to the sixth power; ten characters would
    /// already cover a million players.
    /// </summary>
    private static string Code(int i)
    {
        var sb = new StringBuilder(6);
        for (int k = 0; k < 6; k++, i /= SqlStore.CodeAlphabet.Length)
            sb.Append(SqlStore.CodeAlphabet[i % SqlStore.CodeAlphabet.Length]);
        return sb.ToString();
    }

    private static async Task SeedSqliteAsync(string file, int players)
    {
        await using var c = new SqliteConnection("Data Source=" + file);
        await c.OpenAsync();
        // One transaction spares a commit for each of the two million inserts. The commands are
        // created after it because CreateCommand picks up the connection's open transaction.
        await using var t = c.BeginTransaction();
        var run = c.CreateCommand();
        // The one run that the bests point to: they store run id 1, so this id must stay 1.
        run.CommandText = "INSERT INTO runs (id, uid, stage, score, accuracy, replay, input_key, runner, pet, head, face, neck, verified_at) VALUES (1, 'seed', @s, 0, 0, 'LR1.', '', 'bix', '', '', '', '', 0)";
        run.Parameters.AddWithValue("@s", Stage);
        await run.ExecuteNonQueryAsync();
        var p = c.CreateCommand();
        // No column list here or for bests, so the values must match the tables' columns in number
        // and order.
        p.CommandText = "INSERT INTO players VALUES (@u, @n, @c, 'bix', '', 0, '', 0, @code, 0, 0, '')";
        var pu = p.Parameters.Add("@u", SqliteType.Text);
        var pn = p.Parameters.Add("@n", SqliteType.Text);
        var pc = p.Parameters.Add("@c", SqliteType.Text);
        var pcode = p.Parameters.Add("@code", SqliteType.Text);
        var b = c.CreateCommand();
        b.CommandText = "INSERT INTO bests VALUES (@s, @p, @u, @score, 0.9, 1, @seq, @c)";
        b.Parameters.AddWithValue("@s", Stage);
        b.Parameters.AddWithValue("@p", Period);
        var bu = b.Parameters.Add("@u", SqliteType.Text);
        var bs = b.Parameters.Add("@score", SqliteType.Integer);
        var bq = b.Parameters.Add("@seq", SqliteType.Integer);
        var bc = b.Parameters.Add("@c", SqliteType.Text);
        for (int i = 0; i < players; i++)
        {
            pu.Value = bu.Value = Uid(i);
            pn.Value = "P" + i;
            pc.Value = bc.Value = Countries[i % Countries.Length];
            pcode.Value = Code(i);
            bs.Value = ScoreOf(i);
            bq.Value = i + 2;
            await p.ExecuteNonQueryAsync();
            await b.ExecuteNonQueryAsync();
        }
        await t.CommitAsync();
    }

    private static async Task SeedPostgresAsync(string conn, int players)
    {
        await using var c = new NpgsqlConnection(conn);
        await c.OpenAsync();
        await new NpgsqlCommand("INSERT INTO runs (id, uid, stage, score, accuracy, replay, input_key, runner, pet, head, face, neck, verified_at) " +
            "VALUES (1, 'seed', '" + Stage + "', 0, 0, 'LR1.', '', 'bix', '', '', '', '', 0)", c).ExecuteNonQueryAsync();
        // Binary COPY converts nothing: the writes below must follow this column list in order,
        // with matching types, hence 0L for the bigint columns.
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync(
            "COPY players (uid, nickname, country, avatar, photo, photo_video, photo_note, photo_blocked, friend_code, crowns, last_seen, platform) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync(Uid(i));
                await w.WriteAsync("P" + i);
                await w.WriteAsync(Countries[i % Countries.Length]);
                await w.WriteAsync("bix");
                await w.WriteAsync("");
                await w.WriteAsync(0L);
                await w.WriteAsync("");
                await w.WriteAsync(0L);
                await w.WriteAsync(Code(i));
                await w.WriteAsync(0L);
                await w.WriteAsync(0L);
                await w.WriteAsync("");
            }
            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await w.CompleteAsync();
        }
        string period = Period;
        await using (NpgsqlBinaryImporter w = await c.BeginBinaryImportAsync(
            "COPY bests (stage, period, uid, score, accuracy, run_id, seq, country) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                await w.StartRowAsync();
                await w.WriteAsync(Stage);
                await w.WriteAsync(period);
                await w.WriteAsync(Uid(i));
                await w.WriteAsync(ScoreOf(i));
                await w.WriteAsync(0.9);
                await w.WriteAsync(1L);
                // Same numbering as in SQLite: seq runs from 2 to players + 1, distinct for each
                // row.
                await w.WriteAsync((long)i + 2);
                await w.WriteAsync(Countries[i % Countries.Length]);
            }
            await w.CompleteAsync();
        }
        // The run was inserted with an explicit id, which does not move the sequence; after this
        // the next id is 3 and cannot repeat 1.
        await new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('runs', 'id'), 2)", c).ExecuteNonQueryAsync();
        // Gives the planner fresh statistics after the bulk load, so queries are not planned as if
        // the tables were empty.
        await new NpgsqlCommand("ANALYZE", c).ExecuteNonQueryAsync();
    }

    /// <summary>An emulator-style token: the latency runs measure the boards, not RSA.</summary>
    public static string Token(string uid)
    {
        // Issued a minute back and valid for an hour from now. The uid goes into the JSON
        // unescaped, which suits the letters, digits and hyphen that Uid makes.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Base64url, as a JWT needs: no padding, and - and _ in place of + and /.
        static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string payload = "{\"iss\":\"https://securetoken.google.com/" + Project + "\",\"aud\":\"" + Project + "\",\"sub\":\"" + uid +
            "\",\"iat\":" + (now - 60) + ",\"exp\":" + (now + 3600) + "}";
        // The closing dot leaves the third part, the signature, empty, to go with alg none.
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(payload) + ".";
    }
}
