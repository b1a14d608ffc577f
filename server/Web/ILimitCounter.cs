namespace Lumorin.Server.Web;

/// <summary>Counts requests in fixed one-minute windows; two implementations: one process's memory, or Redis for all processes.</summary>
public interface ILimitCounter
{
    /// <summary>Adds one to each key's count in the window and answers the counts, in the keys' order.</summary>
    Task<long[]> HitAsync(string[] keys, long window);
}
