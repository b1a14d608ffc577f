using System.Data.Common;

namespace Lumorin.Server.Storage;

/// <summary>
/// One connection and the transaction a write runs in. A session on a long-lived connection
/// keeps each statement it has run prepared and runs it again with new values, so that SQL is
/// parsed once per connection, not once per call; the statements of a call site must therefore
/// always name their values in the same order.
/// </summary>
public sealed class SqlSession(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? prepared)
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction? Transaction { get; } = transaction;

    public async Task<int> ExecAsync(string sql, params (string Name, object Value)[] args)
    {
        DbCommand cmd = For(sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            Done(cmd);
        }
    }

    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] args)
    {
        DbCommand cmd = For(sql, args);
        try
        {
            object? v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally
        {
            Done(cmd);
        }
    }

    /// <summary>The first row of a query read by <paramref name="read"/>, or null when there is none.</summary>
    public async Task<T?> RowAsync<T>(string sql, Func<DbDataReader, T> read, params (string Name, object Value)[] args) where T : class
    {
        DbCommand cmd = For(sql, args);
        try
        {
            await using DbDataReader r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? read(r) : null;
        }
        finally
        {
            Done(cmd);
        }
    }

    private DbCommand For(string sql, (string Name, object Value)[] args)
    {
        if (prepared is not null && prepared.TryGetValue(sql, out DbCommand? cmd))
        {
            cmd.Transaction = Transaction;
            for (int i = 0; i < args.Length; i++)
                cmd.Parameters[i].Value = args[i].Value;
            return cmd;
        }
        cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        foreach ((string name, object value) in args)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        prepared?.Add(sql, cmd);
        return cmd;
    }

    private void Done(DbCommand cmd)
    {
        if (prepared is null)
            cmd.Dispose();
    }
}
