using System.Net;

namespace Lumorin.Server.Web;

/// <summary>
/// The address a request comes from. Behind a proxy every connection is the proxy's, so the
/// X-Forwarded-For list is read, but only when the connection itself comes from a trusted proxy:
/// from anyone else the header is the sender's own claim and is ignored.
/// </summary>
public static class ClientAddress
{
    /// <summary>The most list entries read, walking back from the nearest proxy.</summary>
    public const int MaxHops = 16;

    public static IPAddress? Of(HttpContext ctx, IReadOnlyList<IPNetwork> trusted)
    {
        IPAddress? remote = Plain(ctx.Connection.RemoteIpAddress);
        if (remote is null || !IsTrusted(remote, trusted))
            return remote;
        string[] hops = string.Join(',', ctx.Request.Headers["X-Forwarded-For"].Select(v => v ?? "")).Split(',', StringSplitOptions.TrimEntries);
        IPAddress client = remote;
        // From the right: each entry was added by the proxy on its right, so it is as good as that proxy.
        for (int i = hops.Length - 1, seen = 0; i >= 0 && seen < MaxHops; i--, seen++)
        {
            if (!IPAddress.TryParse(hops[i], out IPAddress? hop))
                break;
            client = Plain(hop)!;
            if (!IsTrusted(client, trusted))
                break;
        }
        return client;
    }

    private static bool IsTrusted(IPAddress a, IReadOnlyList<IPNetwork> trusted)
    {
        foreach (IPNetwork n in trusted)
        {
            if (n.Contains(a))
                return true;
        }
        return false;
    }

    private static IPAddress? Plain(IPAddress? a) => a is { IsIPv4MappedToIPv6: true } ? a.MapToIPv4() : a;
}
