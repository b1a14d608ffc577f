using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Storage;

/// <summary>
/// The one-machine store: a SQLite file in write-ahead-log mode and ranks held in memory. The ranks
/// are this process's own, so a second process on the same file is refused: it would answer other boards.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connection;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly FileStream _owner;

    public SqliteStore(string file) : base(new MemoryRankIndex())
    {
        _owner = ClaimAsOnlyServer(file);
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Holds an exclusive lock beside the database for the store's life (released by the system if the process dies).</summary>
    internal static FileStream ClaimAsOnlyServer(string file)
    {
        string lockFile = file + ".lock";
        try
        {
            return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new StoreInUseException("the database " + file + " is in use by another lumorin-server process; " +
                "several processes need --postgres and --redis");
        }
    }

    protected override async Task<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync();
        await using SqliteCommand cmd = c.CreateCommand();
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
        _owner.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? _gate = gate;

        public void Dispose() => Interlocked.Exchange(ref _gate, null)?.Release();
    }
}
