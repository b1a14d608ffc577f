/*
 * Gives each test server a temporary data directory and its own PostgreSQL and Redis databases,
 * and can empty that Redis database again.
 */
using StackExchange.Redis;

namespace Lumorin.Server.Tests.Infra;

public sealed class PostgresHost(PostgresRedis services) : ServerHost
{
    public override async Task PrepareAsync(ServerOptions o)
    {
        o.DataDir = TempDir();
        (o.Postgres, o.Redis) = await services.NewAsync();
    }

    public override async Task ForgetRanksAsync(ServerOptions o)
    {
        // The client refuses FLUSHDB unless allowAdmin is set on the connection.
        await using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(o.Redis! + ",allowAdmin=true");
        foreach (System.Net.EndPoint ep in redis.GetEndPoints())
            await redis.GetServer(ep).FlushDatabaseAsync(redis.GetDatabase().Database);
    }
}
