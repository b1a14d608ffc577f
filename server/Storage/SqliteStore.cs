/*
 * Opens the SQLite file, supplies migrations with SQLite's column types and queues writers for the
 * base class. A writer awaits WriteGateAsync and disposes what it returns, which lets the next
 * waiter in. The semaphore belongs to this instance, so a writer from elsewhere on the same file
 * is held back by SQLite's own lock and the busy timeout.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Storage;

/// <summary>The one-machine store: a SQLite file in write-ahead-log mode and ranks held in memory.</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connection;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteStore(string file) : base(new MemoryRankIndex())
    {
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync();
        await using SqliteCommand cmd = c.CreateCommand();
        // WAL mode stays with the file, but the other three settings belong to a connection, so
        // they are issued on each open.
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = OFF";
        await cmd.ExecuteNonQueryAsync();
        return c;
    }

    protected override string[] Migration(int version) =>
        Schema.Version(version, "INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER", "REAL");

    // One writer at a time is SQLite's own rule; waiting here beats retrying on a busy file.
    protected override async Task<IDisposable> WriteGateAsync()
    {
        await _writer.WaitAsync();
        return new Release(_writer);
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? _gate = gate;

        /// <summary>
        /// The exchange hands the semaphore out once. A second Dispose finds null and does nothing,
        /// where another release would exceed the maximum of one and throw.
        /// </summary>
        public void Dispose() => Interlocked.Exchange(ref _gate, null)?.Release();
    }
}
