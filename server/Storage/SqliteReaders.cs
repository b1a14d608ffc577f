using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Storage;

/// <summary>
/// Reading connections that keep their statements prepared: a read borrows one (or opens one when
/// all are busy) and gives it back; no more than <see cref="MaxIdle"/> wait between reads, the rest close.
/// </summary>
public sealed class SqliteReaders(Func<Task<SqliteConnection>> open) : IAsyncDisposable
{
    public const int MaxIdle = 32;

    private readonly ConcurrentBag<Reader> _idle = [];
    private int _idleCount;
    private bool _closed;

    private sealed class Reader(SqliteConnection connection)
    {
        public readonly SqliteConnection Connection = connection;
        public readonly Dictionary<string, DbCommand> Prepared = new(StringComparer.Ordinal);

        public async ValueTask CloseAsync()
        {
            foreach (DbCommand cmd in Prepared.Values)
                await cmd.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    public async Task<T> RunAsync<T>(Func<SqlSession, Task<T>> read)
    {
        Reader reader;
        if (_idle.TryTake(out Reader? idle))
        {
            Interlocked.Decrement(ref _idleCount);
            reader = idle;
        }
        else
        {
            reader = new Reader(await open());
        }
        bool keep = false;
        try
        {
            T result = await read(new SqlSession(reader.Connection, null, reader.Prepared));
            keep = true;
            return result;
        }
        finally
        {
            // A read that failed may leave its statements half run: that connection is not lent again.
            if (keep && !Volatile.Read(ref _closed) && Interlocked.Increment(ref _idleCount) <= MaxIdle)
            {
                _idle.Add(reader);
                // Given back while the store closed: closed here, since the close may have missed it.
                if (Volatile.Read(ref _closed))
                    await DisposeAsync();
            }
            else
            {
                if (keep && !Volatile.Read(ref _closed))
                    Interlocked.Decrement(ref _idleCount);
                await reader.CloseAsync();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Volatile.Write(ref _closed, true);
        while (_idle.TryTake(out Reader? r))
            await r.CloseAsync();
    }
}
