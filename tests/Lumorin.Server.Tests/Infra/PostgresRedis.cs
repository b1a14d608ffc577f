using System.Diagnostics;
using Npgsql;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// A throw-away PostgreSQL cluster and Redis server on loopback, started once for the test run and
/// stopped at its end. Each test server gets a database and a Redis database number of its own.
/// </summary>
public sealed class PostgresRedis : IAsyncLifetime
{
    private const string User = "lumorin";
    private string _dir = "";
    private string? _runAs;
    private string _pgCtl = "";
    private string _bin = "";
    private Process? _redis;
    private int _pgPort;
    private int _redisPort;
    private int _next;

    public async Task InitializeAsync()
    {
        string bin = _bin = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Order().Last() + "/bin" : "";
        string initdb = ExternalProcess.Find("initdb", bin) ?? throw new InvalidOperationException("PostgreSQL is not installed: run scripts/setup");
        _pgCtl = ExternalProcess.Find("pg_ctl", bin)!;
        string redis = ExternalProcess.Find("redis-server") ?? throw new InvalidOperationException("redis-server is not installed: run scripts/setup");

        _dir = Directory.CreateTempSubdirectory("lumorin-pg-").FullName;
        // The database refuses to run as root; a root test run hands the cluster to its own user.
        if (Environment.UserName == "root")
        {
            _runAs = "postgres";
            ExternalProcess.Run("chown", "-R", _runAs, _dir);
        }
        _pgPort = FreePort.Next();
        Pg(initdb, "-D", _dir + "/data", "-U", User, "-A", "trust", "--no-sync", "-E", "UTF8");
        Pg(_pgCtl, "-D", _dir + "/data", "-l", _dir + "/pg.log", "-w", "-t", "60", "-o",
            "-p " + _pgPort + " -k " + _dir + " -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300",
            "start");

        _redisPort = FreePort.Next();
        var psi = new ProcessStartInfo(redis) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--port", _redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--databases", "1000", "--dir", _dir })
            psi.ArgumentList.Add(a);
        _redis = Process.Start(psi)!;
        _redis.OutputDataReceived += (_, _) => { };
        _redis.BeginOutputReadLine();
        for (int i = 0; i < 100; i++)
        {
            try
            {
                await using var probe = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RedisConnection(0));
                break;
            }
            catch (StackExchange.Redis.RedisConnectionException) when (i < 99)
            {
                await Task.Delay(100);
            }
        }
    }

    private void Pg(string file, params string[] args)
    {
        if (_runAs is null)
            ExternalProcess.Run(file, args);
        else
            ExternalProcess.Run("runuser", ["-u", _runAs, "--", file, .. args]);
    }

    /// <summary>Runs one of the database's own client programs (pg_dump, pg_restore) against the cluster.</summary>
    public string Client(string program, params string[] args)
    {
        string file = ExternalProcess.Find(program, _bin) ?? throw new InvalidOperationException(program + " is not installed: run scripts/setup");
        return ExternalProcess.Run(file, ["--host=127.0.0.1", "--port=" + _pgPort, "--username=" + User, .. args]);
    }

    public string AdminConnection => "Host=127.0.0.1;Port=" + _pgPort + ";Username=" + User + ";Database=postgres;Pooling=false";

    public string RedisConnection(int db) => "127.0.0.1:" + _redisPort + ",defaultDatabase=" + db + ",abortConnect=false";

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
        return ("Host=127.0.0.1;Port=" + _pgPort + ";Username=" + User + ";Database=" + name + ";Maximum Pool Size=50", RedisConnection(n % 1000));
    }

    public Task DisposeAsync()
    {
        try
        {
            Pg(_pgCtl, "-D", _dir + "/data", "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
        }
        if (_redis is { HasExited: false })
        {
            _redis.Kill();
            _redis.WaitForExit(10_000);
        }
        _redis?.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }
}
