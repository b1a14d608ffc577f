/*
 * Runs SqliteBatchWriter on a real database file and checks what each caller gets and which rows
 * stay. The tests take the gate shared with the writer before queuing writes, so nothing can run
 * until they release it. Results are read through a separate connection, which sees only committed
 * rows.
 */
using Lumorin.Server.Storage;
using Lumorin.Testing;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Tests;

/// <summary>The SQLite batch writer on a real file: writes that share a batch keep or lose only their own rows.</summary>
public sealed class BatchWriterTests : IDisposable
{
    private readonly TempFolder _dir = new("lumorin-batch-");
    private readonly string _connection;

    public BatchWriterTests()
    {
        // With pooling off, closed connections let go of the file, so the temporary folder can be
        // deleted.
        _connection = new SqliteConnectionStringBuilder { DataSource = _dir.File("t.db"), Pooling = false }.ToString();
        using var c = new SqliteConnection(_connection);
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT NOT NULL)";
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => _dir.Dispose();

    private async Task<SqliteBatchWriter> WriterAsync(SemaphoreSlim gate)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync();
        return new SqliteBatchWriter(c, gate);
    }

    private List<long> Keys()
    {
        using var c = new SqliteConnection(_connection);
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT k FROM t ORDER BY k";
        using SqliteDataReader r = cmd.ExecuteReader();
        var keys = new List<long>();
        while (r.Read())
            keys.Add(r.GetInt64(0));
        return keys;
    }

    [Fact]
    public async Task AWriteThatIsUndoneOrFailsLeavesTheOthersOfItsBatch()
    {
        var gate = new SemaphoreSlim(1, 1);
        await using (SqliteBatchWriter writer = await WriterAsync(gate))
        {
            // Held gate: every write below queues up and they run as one batch.
            await gate.WaitAsync();
            var writes = new List<Task<long>>();
            for (long k = 1; k <= 30; k++)
            {
                // A for loop has one variable for all its rounds, and the queued lambdas run
                // later, so each needs its own copy.
                long key = k;
                writes.Add(writer.RunAsync(async w =>
                {
                    await w.ExecAsync("INSERT INTO t (k, v) VALUES (@k, @v)", ("k", key), ("v", "x"));
                    // A few run into the first write's key after writing their own: a failure of their own.
                    if (key % 12 == 5)
                        await w.ExecAsync("INSERT INTO t (k, v) VALUES (@k, @v)", ("k", 1L), ("v", "again"));
                    // The caller gets this key even when the predicate then has the row undone, as
                    // for 3 or 6; only the writes of 5, 17 and 29 throw, from the duplicate key.
                    return key;
                }, kept => kept % 3 != 0));
            }
            gate.Release();
            for (int i = 0; i < writes.Count; i++)
            {
                long key = i + 1;
                if (key % 12 == 5)
                    await Assert.ThrowsAsync<SqliteException>(() => writes[i]);
                else
                    Assert.Equal(key, await writes[i]);
            }
        }
        // Of 30 rows, 10 are undone and 3 fail, so 17 remain. Row 1 stays although three writes
        // collided with it.
        Assert.Equal([.. Enumerable.Range(1, 30).Select(k => (long)k).Where(k => k % 3 != 0 && k % 12 != 5)], Keys());
    }

    [Fact]
    public async Task AnAnswerComesOnlyOnceItsBatchIsCommitted()
    {
        var gate = new SemaphoreSlim(1, 1);
        await using SqliteBatchWriter writer = await WriterAsync(gate);
        await gate.WaitAsync();
        Task<int> write = writer.RunAsync(w => w.ExecAsync("INSERT INTO t (k, v) VALUES (1, 'x')"), _ => true);
        // Time enough for a writer that ignored the gate to finish and fail the next check.
        await Task.Delay(200);
        Assert.False(write.IsCompleted);
        gate.Release();
        Assert.Equal(1, await write);
        // Another connection sees the row as soon as the answer came.
        Assert.Equal([1L], Keys());
    }
}
