using Lumorin.Testing;

namespace Lumorin.Bench.Server;

/// <summary>
/// A throw-away PostgreSQL cluster and Redis server on loopback for one benchmark process, both in
/// the foreground under TetheredProcess, so they stop when the process ends however it ends.
/// </summary>
public sealed class BenchServices
{
    private static readonly Lazy<BenchServices> Shared = new(Start);

    public static BenchServices It => Shared.Value;

    /// <summary>The database's and the cache's process groups, for counting their CPU.</summary>
    public int[] Groups => [_postgres?.Group ?? 0, _redis?.Group ?? 0];

    public string Postgres = "";
    public string Redis = "";
    private PostgresServer? _postgres;
    private RedisServer? _redis;

    private static BenchServices Start()
    {
        var s = new BenchServices { _postgres = new PostgresServer(), _redis = new RedisServer() };
        s._postgres.Start(300, "shared_buffers=512MB");
        s._redis.Start();
        s.Postgres = s._postgres.Connection("postgres", 64);
        // A million-row rebuild is one long call: the server's short default would cut it.
        s.Redis = s._redis.Connection() + ",allowAdmin=true,syncTimeout=60000,asyncTimeout=60000";
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.Stop();
        return s;
    }

    private void Stop()
    {
        _redis?.Dispose();
        _postgres?.Dispose();
    }
}
