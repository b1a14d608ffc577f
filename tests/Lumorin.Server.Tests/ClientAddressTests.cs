/*
 * Calls ClientAddress.Of on a hand-built HttpContext, then checks the same rule over HTTP by
 * watching the per-address limit on two live servers, one told to trust loopback as a proxy and
 * one not. A further test drives MemoryLimitCounter alone, past the number of keys it holds. The
 * tests share nothing but the fixed list of trusted networks, so their order does not matter.
 */
using System.Net;
using Lumorin.Server.Tests.Infra;
using Lumorin.Server.Web;
using Microsoft.AspNetCore.Http;

namespace Lumorin.Server.Tests;

/// <summary>Whose address a request counts against: X-Forwarded-For is believed only from a trusted proxy.</summary>
public sealed class ClientAddressTests
{
    private static readonly IPNetwork[] Trusted = [IPNetwork.Parse("127.0.0.1/32"), IPNetwork.Parse("10.0.0.0/8")];

    public static TheoryData<string, string?, string> Cases => new()
    {
        // connection, X-Forwarded-For, the client
        { "127.0.0.1", null, "127.0.0.1" },
        { "127.0.0.1", "203.0.113.7", "203.0.113.7" },
        { "203.0.113.9", "198.51.100.1", "203.0.113.9" },                  // not a proxy: its header is its own claim
        { "127.0.0.1", "198.51.100.1, 203.0.113.7", "203.0.113.7" },       // the sender wrote the left entry itself
        { "127.0.0.1", "203.0.113.7, 10.1.2.3", "203.0.113.7" },           // through two trusted proxies
        { "127.0.0.1", "not-an-address", "127.0.0.1" },
        { "127.0.0.1", "203.0.113.7, junk, 10.1.2.3", "10.1.2.3" },        // stops at the first entry it cannot read
        { "::ffff:127.0.0.1", "2001:db8::5", "2001:db8::5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheClientIsTheFirstUntrustedHopFromTheRight(string connection, string? forwarded, string client)
    {
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(connection);
        if (forwarded is not null)
            ctx.Request.Headers["X-Forwarded-For"] = forwarded;
        Assert.Equal(IPAddress.Parse(client), ClientAddress.Of(ctx, Trusted));
    }

    [Fact]
    public async Task AddressLimitsBehindATrustedProxyCountEachClient()
    {
        await using LiveServer proxied = await SqliteHost.It.StartAsync(o =>
        {
            o.AddressPerMinute = 3;
            o.TrustedProxies.Add(IPNetwork.Parse("127.0.0.1/32"));
        });
        await using LiveServer direct = await SqliteHost.It.StartAsync(o => o.AddressPerMinute = 3);
        // Where the proxy is not trusted the header is ignored, so both clients count as loopback:
        // the second client's request is the fifth against a limit of 3 and gets 429.
        foreach ((LiveServer server, int secondClient) in new[] { (proxied, 200), (direct, 429) })
        {
            for (int i = 0; i < 3; i++)
                Assert.Equal(200, await PeriodsFrom(server, "203.0.113.1"));
            Assert.Equal(429, await PeriodsFrom(server, "203.0.113.1"));
            Assert.Equal(secondClient, await PeriodsFrom(server, "203.0.113.2"));
        }
    }

    [Fact]
    public void AddressesInventedBeyondTheCapShareOneCount()
    {
        var counter = new MemoryLimitCounter();
        for (int i = 0; i < MemoryLimitCounter.MaxKeys; i++)
            Assert.Equal(1, counter.Hit(["a:" + i], 7)[0]);
        Assert.Equal(1, counter.Hit(["a:new-1"], 7)[0]);
        // The first key past the cap got 1 and this different one gets 2, so they share a count,
        // while a:5 below still has its own.
        Assert.Equal(2, counter.Hit(["a:new-2"], 7)[0]);
        Assert.Equal(2, counter.Hit(["a:5"], 7)[0]);
        // A new window starts from nothing.
        Assert.Equal(1, counter.Hit(["a:new-3"], 8)[0]);
    }

    private static async Task<int> PeriodsFrom(LiveServer server, string client)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/periods");
        req.Headers.Add("X-Forwarded-For", client);
        using HttpResponseMessage res = await server.Http.SendAsync(req);
        return (int)res.StatusCode;
    }
}
