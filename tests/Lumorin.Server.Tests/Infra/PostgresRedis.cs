using Npgsql;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// A throw-away PostgreSQL cluster and Redis server on loopback, started once for the test run and
/// stopped at its end (or with the test host, however it ends). Each test server gets a database
/// and a Redis database number of its own.
/// </summary>
public sealed class PostgresRedis : IAsyncLifetime
{
    private PostgresServer? _postgres;
    private RedisServer? _redis;
    private int _next;

    public Task InitializeAsync()
    {
        _postgres = new PostgresServer();
        _postgres.Start();
        _redis = new RedisServer(databases: 1000);
        _redis.Start();
        return Task.CompletedTask;
    }

    /// <summary>Runs one of the database's own client programs (pg_dump, pg_restore) against the cluster to its end.</summary>
    public void Client(string program, params string[] args)
    {
        string bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Order(StringComparer.Ordinal).Last() + "/bin"
            : "";
        var psi = new System.Diagnostics.ProcessStartInfo(File.Exists(Path.Combine(bin, program)) ? Path.Combine(bin, program) : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in (string[])["--host=127.0.0.1", "--port=" + _postgres!.Port, "--username=" + PostgresServer.User, .. args])
            psi.ArgumentList.Add(a);
        using System.Diagnostics.Process p = System.Diagnostics.Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException(program + " did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(program + " failed (" + p.ExitCode + "): " + err.Result);
    }

    public string AdminConnection => _postgres!.Connection("postgres") + ";Pooling=false";

    public string RedisConnection(int db) => _redis!.Connection(db);

    /// <summary>A fresh, empty database and Redis database for one server.</summary>
    public async Task<(string Postgres, string Redis)> NewAsync()
    {
        int n = Interlocked.Increment(ref _next);
        string name = "t" + n;
        await using (var c = new NpgsqlConnection(AdminConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (_postgres!.Connection(name), RedisConnection(n % 1000));
    }

    public Task DisposeAsync()
    {
        _redis?.Dispose();
        _postgres?.Dispose();
        return Task.CompletedTask;
    }
}
