using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes wait in a bounded queue (a write that finds it full
/// waits for room, so a flood slows its senders instead of growing the queue); one loop takes
/// whatever has queued, runs it in one transaction on one connection whose statements stay
/// prepared, each write under a savepoint of its own so that one write's undo or failure leaves
/// the others, and answers each write only once the commit holding it is done.
/// </summary>
public sealed class SqliteBatchWriter : IAsyncDisposable
{
    public const int QueueLength = 1024;
    public const int MaxBatch = 128;

    private readonly Channel<Write> _queue = Channel.CreateBounded<Write>(new BoundedChannelOptions(QueueLength)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _gate;
    private readonly Dictionary<string, DbCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Task _loop;

    /// <summary>Writes on <paramref name="connection"/> (open, its own), taking <paramref name="gate"/> for each batch.</summary>
    public SqliteBatchWriter(SqliteConnection connection, SemaphoreSlim gate)
    {
        _connection = connection;
        _gate = gate;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Runs <paramref name="work"/> in the next batch; <paramref name="keeps"/> false on its result undoes it.</summary>
    public async Task<T> RunAsync<T>(Func<SqlSession, Task<T>> work, Func<T, bool> keeps)
    {
        var write = new Write<T>(work, keeps);
        await _queue.Writer.WriteAsync(write);
        return await write.Answer.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Write>(MaxBatch);
        ChannelReader<Write> reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out Write? w))
                batch.Add(w);
            await _gate.WaitAsync();
            try
            {
                await RunBatchAsync(batch);
                foreach (Write w in batch)
                    w.Finish();
            }
            catch (Exception e)
            {
                // Nothing of the batch was kept: every write in it fails with the reason.
                foreach (Write w in batch)
                    w.Fail(e);
            }
            finally
            {
                _gate.Release();
            }
        }
    }

    private async Task RunBatchAsync(List<Write> batch)
    {
        await using DbTransaction t = await _connection.BeginTransactionAsync();
        var session = new SqlSession(_connection, t, _prepared);
        foreach (Write w in batch)
        {
            await session.ExecAsync("SAVEPOINT w");
            bool keep;
            try
            {
                keep = await w.RunAsync(session);
            }
            catch (Exception e) when (e is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_IOERR })
            {
                w.Refuse(e);
                keep = false;
            }
            if (!keep)
                await session.ExecAsync("ROLLBACK TO w");
            await session.ExecAsync("RELEASE w");
        }
        await t.CommitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        foreach (DbCommand cmd in _prepared.Values)
            await cmd.DisposeAsync();
        await _connection.DisposeAsync();
    }

    private abstract class Write
    {
        public abstract Task<bool> RunAsync(SqlSession session);

        /// <summary>This write failed on its own; the rest of the batch goes on.</summary>
        public abstract void Refuse(Exception e);

        public abstract void Finish();

        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<SqlSession, Task<T>> work, Func<T, bool> keeps) : Write
    {
        public readonly TaskCompletionSource<T> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public override async Task<bool> RunAsync(SqlSession session)
        {
            _result = await work(session);
            return keeps(_result);
        }

        public override void Refuse(Exception e) => _error = e;

        public override void Finish()
        {
            if (_error is not null)
                Answer.TrySetException(_error);
            else
                Answer.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => Answer.TrySetException(_error ?? e);
    }
}
