using StackExchange.Redis;

namespace Lumorin.Server.Web;

/// <summary>
/// The counts shared by every process, in Redis keys that expire with their window. While Redis
/// is away each process counts for itself, so a fault loosens the limits but never locks anyone out.
/// </summary>
public sealed class RedisLimitCounter(IConnectionMultiplexer redis) : ILimitCounter
{
    private const string Prefix = "lumorin:limit:";
    private readonly IDatabase _db = redis.GetDatabase();
    private readonly MemoryLimitCounter _local = new();

    public async Task<long[]> HitAsync(string[] keys, long window)
    {
        try
        {
            string suffix = ":" + window.ToString(System.Globalization.CultureInfo.InvariantCulture);
            IBatch batch = _db.CreateBatch();
            var counts = new Task<long>[keys.Length];
            var expiries = new Task<bool>[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                counts[i] = batch.StringIncrementAsync(Prefix + keys[i] + suffix);
                expiries[i] = batch.KeyExpireAsync(Prefix + keys[i] + suffix, TimeSpan.FromSeconds(120), ExpireWhen.HasNoExpiry);
            }
            batch.Execute();
            long[] result = await Task.WhenAll(counts);
            await Task.WhenAll(expiries);
            return result;
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            return _local.Hit(keys, window);
        }
    }
}
