using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Storage;

/// <summary>
/// The one-machine store: a SQLite file in write-ahead-log mode and ranks held in memory. The ranks
/// are this process's own, so a second process on the same file is refused: it would answer other boards.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    /// <summary>What every connection is set to once, when it is first opened (pooled connections keep it).</summary>
    public const string Tuning =
        "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = OFF; " +
        "PRAGMA mmap_size = 268435456";

    private readonly string _connection;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly FileStream _owner;
    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> _tuned = new();
    private readonly SemaphoreSlim _batchStart = new(1, 1);
    private SqliteBatchWriter? _batch;
    private readonly SqliteReaders _readers;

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
        _readers = new SqliteReaders(async () => (SqliteConnection)await OpenAsync());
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
        // A connection from the pool keeps its settings: only a new one is tuned.
        if (!_tuned.TryGetValue(c.Handle!, out _))
        {
            await using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = Tuning;
            await cmd.ExecuteNonQueryAsync();
            _tuned.AddOrUpdate(c.Handle!, Tuning);
        }
        return c;
    }

    protected override Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> read) => _readers.RunAsync(read);

    // Every write goes through the one batch writer, which takes the write gate for each batch.
    protected override async Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, Func<T, bool> keeps) =>
        await (await BatchAsync()).RunAsync(work, keeps);

    /// <summary>The batch writer, started by the first write; a start that fails fails that write alone, the next tries again.</summary>
    private async Task<SqliteBatchWriter> BatchAsync()
    {
        if (Volatile.Read(ref _batch) is { } running)
            return running;
        await _batchStart.WaitAsync();
        try
        {
            return _batch ??= new SqliteBatchWriter((SqliteConnection)await OpenAsync(), _writer);
        }
        finally
        {
            _batchStart.Release();
        }
    }

    protected override string[] Migration(int version) =>
        Schema.Version(version, "INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER", "REAL");

    // One writer at a time is SQLite's own rule; waiting here beats retrying on a busy file.
    protected override async Task<IDisposable> WriteGateAsync()
    {
        await _writer.WaitAsync();
        return new Release(_writer);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_batch is not null)
            await _batch.DisposeAsync();
        await _readers.DisposeAsync();
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        _batchStart.Dispose();
        _owner.Dispose();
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
