/*
 * Checks how the server treats the schema number that a SQLite database records under the 'schema'
 * key of its meta table. Two tests let SqliteStore.InitAsync build or upgrade the file, dispose
 * the store, and read the result through a connection of their own. The third starts the server as
 * a separate process on a database numbered one above Schema.Current, then compares exit code,
 * output and file hash.
 */
using System.Security.Cryptography;
using Lumorin.Server.Storage;
using Lumorin.Server.Tests.Infra;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Tests;

public sealed class SchemaVersionTests
{
    [Fact]
    public async Task AStoreRunsEveryStepOnceAndRecordsTheLast()
    {
        string db = Path.Combine(ServerHost.TempDir(), "lumorin.db");
        // The second pass opens the file the first one left, so a step that cannot run twice would
        // fail here.
        for (int start = 0; start < 2; start++)
        {
            await using var store = new SqliteStore(db);
            await store.InitAsync();
        }

        using var c = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE key = 'schema'";
        Assert.Equal(Schema.Current.ToString(System.Globalization.CultureInfo.InvariantCulture), cmd.ExecuteScalar());
    }

    [Fact]
    public async Task ANewerServerMigratesADatabaseOfTheFirstStepKeepingItsRecords()
    {
        string db = Path.Combine(ServerHost.TempDir(), "lumorin.db");
        BackupRestoreTests.MakeStore(db, 1,
            "INSERT INTO runs (uid, stage, score, accuracy, replay, input_key, runner, pet, head, face, neck, verified_at) " +
            "VALUES ('kept', 't-board', 900000, 0.9, 'LR1.x', 'key-1', 'bix', '', '', '', '', 1)");

        await using (var store = new SqliteStore(db))
            await store.InitAsync();

        using var c = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        // In SQLite || gives NULL when either side is NULL, so a missing version, run or owner
        // fails the comparison outright.
        cmd.CommandText = "SELECT (SELECT value FROM meta WHERE key = 'schema') || ' ' || (SELECT uid FROM runs) || ' ' || (SELECT uid FROM run_owners WHERE input_key = 'key-1')";
        Assert.Equal(Schema.Current + " kept kept", cmd.ExecuteScalar());
    }

    [Fact]
    public void AnOlderServerRefusesANewerSchemaInOneLineAndLeavesTheDatabaseAlone()
    {
        string data = ServerHost.TempDir();
        string db = Path.Combine(data, "lumorin.db");
        BackupRestoreTests.MakeStore(db, Schema.Current + 1);
        // Hashed before the process starts, so the equal hash at the end shows the refusal wrote
        // nothing to this file.
        byte[] before = SHA256.HashData(File.ReadAllBytes(db));

        (int code, string output, string error) = ServerProcess.Run("--urls", "http://127.0.0.1:0", "--data", data);

        Assert.Equal(1, code);
        Assert.DoesNotContain("serving", output);
        Assert.Equal("lumorin-server: the database has schema version " + (Schema.Current + 1) + " but this server knows only up to " + Schema.Current +
            ": run the newer server again, or restore a backup made by this version", error.Trim());
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(db)));
    }

}
