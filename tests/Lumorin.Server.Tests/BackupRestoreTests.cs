/*
 * Runs the server's command line as separate processes to back up, restore and guard its SQLite
 * database. One test fills a live server over HTTP, copies it while writes go on and compares the
 * boards of a second server started on the restored folder. The others build small stores with
 * MakeStore and check that a refused command exits with 1, explains itself and leaves the existing
 * file as it was. Stores made here are closed before a command or a hash reads them.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumorin.Server.Tests.Infra;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Tests;

/// <summary>The SQLite store's online backup and its restore, through the server's own command line.</summary>
public sealed class BackupRestoreTests
{
    [Fact]
    public async Task ABackupTakenWhileTheServerWritesRestoresTheBoardsItHeld()
    {
        TestKeys keys = await TestKeys.GetAsync();
        string backup = Path.Combine(ServerHost.TempDir(), "lumorin-backup.db");
        string board;
        using (ServerProcess live = await ServerProcess.StartAsync(ServerHost.TempDir(), "--stages", TestStages.Folder()))
        {
            using var http = new HttpClient { BaseAddress = new Uri(live.BaseUrl) };
            foreach ((RunBook.Run run, int i) in RunBook.Ladder.Take(3).Select((r, i) => (r, i)))
            {
                Assert.Equal(200, (await Send(http, keys, "p" + i, "/profile", new { nickname = "Backed " + i, country = "kr", avatar = "bix" })).Status);
                Assert.Equal(200, (await Send(http, keys, "p" + i, "/submit", new { replay = run.Text })).Status);
            }
            // Kept before the background writes start. Those post only to /diag, so the board read
            // after the restore can be compared with this one.
            board = (await Send(http, keys, "p0", "/top?stage=" + TestStages.BoardId + "&period=weekly&limit=10", null)).Text;

            // Writers keep going while the backup copies.
            using var enough = new CancellationTokenSource();
            Task writing = Task.Run(async () =>
            {
                // Cancellation is looked at only between requests, so a request already sent is
                // finished and checked. The cap of 200 ends the loop in any case.
                for (int n = 0; n < 200 && !enough.IsCancellationRequested; n++)
                    Assert.Equal(200, (await Send(http, keys, "w" + n, "/diag", new { n })).Status);
            });
            // Gives the writers time to get going, so that the copy meets a database in use.
            await Task.Delay(100);
            (int code, string output, string error) = ServerProcess.Run("--data", live.DataDir, "--backup", backup);
            // The writers are stopped and awaited before the backup's result is checked: a failed
            // write surfaces here, and a failed check cannot dispose the client while they still
            // use it.
            await enough.CancelAsync();
            await writing;
            Assert.True(code == 0, error);
            Assert.Contains("backed up", output);
        }

        // The first server has ended by now, and the restore goes into a new folder, so what the
        // second server shows can only come from the backup.
        string fresh = ServerHost.TempDir();
        (int restored, _, string restoreError) = ServerProcess.Run("--data", fresh, "--restore", backup);
        Assert.True(restored == 0, restoreError);
        using ServerProcess again = await ServerProcess.StartAsync(fresh, "--stages", TestStages.Folder());
        using var http2 = new HttpClient { BaseAddress = new Uri(again.BaseUrl) };
        Answer top = await Send(http2, keys, "p0", "/top?stage=" + TestStages.BoardId + "&period=weekly&limit=10", null);
        Assert.Equal(3, top["entries"].GetArrayLength());
        Assert.Equal(Entries(board), Entries(top.Text));
    }

    /// <summary>
    /// The first value picks the file that the test builds and the second is a part of the error it
    /// must get.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "not-sqlite", "not a readable SQLite database" },
        { "trigger", "triggers or views" },
        { "newer", "schema version 99" },
        { "foreign", "not a Lumorin server database" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ARestoreRefusesAFileThatIsNotAnIntactStoreAndLeavesTheDatabaseAlone(string kind, string message)
    {
        string data = ServerHost.TempDir();
        string db = Path.Combine(data, "lumorin.db");
        MakeStore(db, 1);
        // Hashing the whole file shows that a refused restore changed not a single byte, which
        // reading rows back would not prove.
        byte[] before = SHA256.HashData(File.ReadAllBytes(db));
        string file = Path.Combine(ServerHost.TempDir(), kind + ".db");
        switch (kind)
        {
            case "not-sqlite":
                // Random bytes lack the header that every SQLite file starts with.
                File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(8192));
                break;
            case "trigger":
                // A complete store apart from the trigger, which would empty players at the next
                // insert into diag.
                MakeStore(file, 1, "CREATE TRIGGER t AFTER INSERT ON diag BEGIN DELETE FROM players; END");
                break;
            case "newer":
                // The tables are those of version 1; only the number recorded in meta is 99.
                MakeStore(file, 99);
                break;
            case "foreign":
                // A valid SQLite database that has none of the store's tables.
                using (var c = Open(file))
                    Exec(c, "CREATE TABLE notes (text TEXT)");
                break;
        }

        (int code, string output, string error) = ServerProcess.Run("--data", data, "--restore", file);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
        // The refusal has to be one line, with no stack trace after it.
        Assert.Single(error.Trim().Split('\n'));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(db)));
        // Nothing may stay behind beside the database and its lock file, such as a half-made copy
        // or a write-ahead log.
        Assert.Equal(["lumorin.db", "lumorin.db.lock"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task WhileAServerUsesTheFolderARestoreAndASecondServerAreRefused()
    {
        using ServerProcess live = await ServerProcess.StartAsync(ServerHost.TempDir());
        string db = Path.Combine(live.DataDir, "lumorin.db");
        string backup = Path.Combine(ServerHost.TempDir(), "backup.db");
        Assert.Equal(0, ServerProcess.Run("--data", live.DataDir, "--backup", backup).Code);
        // Taken after the backup, which is allowed while the server runs, so the hash covers just
        // the two refused commands.
        byte[] before = SHA256.HashData(File.ReadAllBytes(db));

        (int restore, _, string restoreError) = ServerProcess.Run("--data", live.DataDir, "--restore", backup);
        (int second, _, string secondError) = ServerProcess.Run("--data", live.DataDir, "--urls", "http://127.0.0.1:0");

        // The second server asked for port 0, which lets the system choose a free one, so its
        // refusal cannot come from a port clash.
        Assert.Equal((1, 1), (restore, second));
        Assert.All([restoreError, secondError], e => Assert.Contains("is in use by another lumorin-server process", e));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(db)));
        Assert.Equal(0, live.Terminate(TimeSpan.FromSeconds(30)));
        // The same restore succeeds once the server has stopped: the refusal depends on a running
        // process, not on files it leaves in the folder.
        Assert.Equal(0, ServerProcess.Run("--data", live.DataDir, "--restore", backup).Code);
    }

    [Fact]
    public void ABackupNeverOverwritesAFile()
    {
        string data = ServerHost.TempDir();
        MakeStore(Path.Combine(data, "lumorin.db"), 1);
        string target = Path.Combine(ServerHost.TempDir(), "kept.db");
        // Plain text, so the refusal cannot depend on the target being a database.
        File.WriteAllText(target, "an earlier backup");

        (int code, _, string error) = ServerProcess.Run("--data", data, "--backup", target);

        Assert.Equal(1, code);
        Assert.Contains("already exists", error);
        Assert.Equal("an earlier backup", File.ReadAllText(target));
    }

    /// <summary>A store as the server leaves it, at <paramref name="schema"/>, plus any extra statement.</summary>
    internal static void MakeStore(string file, int schema, params string[] extra)
    {
        using SqliteConnection c = Open(file);
        Exec(c, "PRAGMA journal_mode = WAL");
        // The tables are always those of version 1; the schema argument only sets the number
        // written to meta below.
        foreach (string ddl in Storage.Schema.Version(1, "INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER", "REAL"))
            Exec(c, ddl);
        Exec(c, "CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        Exec(c, "INSERT INTO meta (key, value) VALUES ('schema', '" + schema + "')");
        // Run last, because an extra statement may need the tables, as the trigger on diag does.
        foreach (string sql in extra)
            Exec(c, sql);
    }

    private static SqliteConnection Open(string file)
    {
        // Without pooling, disposing the connection really closes the file, so it can be hashed or
        // opened by another process straight away.
        var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reduces a board to "uid nickname score" strings in the order served, so two answers are
    /// compared by places and results and not by their raw JSON.
    /// </summary>
    private static string[] Entries(string top) =>
        [.. JsonDocument.Parse(top).RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => e.GetProperty("uid").GetString() + " " + e.GetProperty("nickname").GetString() + " " + e.GetProperty("score").GetInt32())];

    /// <summary>
    /// Sends one request as the given player, with a token made for the current time. A null body
    /// makes it a GET; anything else is posted as JSON.
    /// </summary>
    private static async Task<Answer> Send(HttpClient http, TestKeys keys, string uid, string path, object? body)
    {
        using var req = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, path);
        if (body is not null)
            req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", keys.Token(uid, DateTimeOffset.UtcNow));
        using HttpResponseMessage res = await http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        JsonElement json = default;
        // An answer that is not JSON leaves the element at its default, so callers can still check
        // its status and text.
        try
        {
            json = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        return new Answer((int)res.StatusCode, text, json, null);
    }
}
