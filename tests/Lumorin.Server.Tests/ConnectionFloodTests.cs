using System.Net.Sockets;
using Lumorin.Server.Tests.Infra;
using Lumorin.Server.Web;

namespace Lumorin.Server.Tests;

/// <summary>Idle connections from a flooder on loopback, bounded in count and time, beside a player who keeps playing.</summary>
public sealed class ConnectionFloodTests
{
    private const int Cap = 40;
    private const int Flood = 300;

    [Fact]
    public async Task AnIdleFloodIsRefusedPastTheCapAndDroppedAtTheTimeOutWhileAPlayerIsServed()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync(o =>
        {
            o.MaxConnections = Cap;
            o.IdleTimeout = TimeSpan.FromSeconds(2);
        });
        var uri = new Uri(server.BaseUrl);
        // The player's pooled connection is open before the flood and kept busy through it.
        Assert.Equal(200, (await server.GetAsync("/profile", "player")).Status);

        var flood = new List<TcpClient>();
        try
        {
            for (int i = 0; i < Flood; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(uri.Host, uri.Port);
                flood.Add(c);
            }
            Task<int>[] closedWithin = [.. flood.Select(c => ClosedWithinAsync(c, TimeSpan.FromSeconds(8)))];

            var served = new List<int>();
            for (int i = 0; i < 10; i++)
            {
                served.Add((await server.GetAsync("/profile", "player")).Status);
                await Task.Delay(100);
            }
            int[] closedAfterMs = await Task.WhenAll(closedWithin);

            Assert.All(served, s => Assert.Equal(200, s));
            // Past the cap a connection is closed at once; those let in are closed at the idle time-out.
            int refusedAtOnce = closedAfterMs.Count(ms => ms is >= 0 and < 1000);
            Assert.InRange(refusedAtOnce, Flood - Cap, Flood);
            Assert.All(closedAfterMs, ms => Assert.InRange(ms, 0, 6000));
        }
        finally
        {
            foreach (TcpClient c in flood)
                c.Dispose();
        }
        // The flood gone, a new caller gets in.
        using var fresh = new HttpClient { BaseAddress = uri };
        Assert.True((await fresh.GetAsync("/periods")).IsSuccessStatusCode);
    }

    [Fact]
    public async Task ABodyTrickledInIsCutOffBeforeItEnds()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        var uri = new Uri(server.BaseUrl);
        using var c = new TcpClient();
        await c.ConnectAsync(uri.Host, uri.Port);
        NetworkStream s = c.GetStream();
        const int Length = 8000;
        await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("POST /profile HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer " + server.Token("slow")
            + "\r\nContent-Type: application/json\r\nContent-Length: " + Length + "\r\n\r\n"));
        // 500 bytes a second: the whole body would take 16 s.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool cut = false;
        var chunk = new byte[50];
        Array.Fill(chunk, (byte)' ');
        for (int sent = 0; sent < Length && !cut; sent += chunk.Length)
        {
            try
            {
                await s.WriteAsync(chunk);
                await Task.Delay(100);
            }
            catch (IOException)
            {
                cut = true;
            }
            cut |= c.Client.Poll(0, SelectMode.SelectRead);
        }
        Assert.True(cut, "the server took the whole trickle");
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 12);
    }

    [Fact]
    public void TheMachinesCapStaysBelowItsOpenFileLimit()
    {
        long? files = ConnectionLimits.OpenFileLimit();
        Assert.NotNull(files);
        Assert.InRange(ConnectionLimits.ForMachine(), 64, Math.Max(64, files.Value - ConnectionLimits.ReservedFiles));
    }

    /// <summary>Milliseconds until the server closes the connection, or -1 when it is still open at the deadline.</summary>
    private static async Task<int> ClosedWithinAsync(TcpClient c, TimeSpan deadline)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(deadline);
        var buffer = new byte[256];
        try
        {
            while (await c.GetStream().ReadAsync(buffer, cts.Token) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
            return -1;
        }
        catch (IOException)
        {
            // A reset is a close too.
        }
        return (int)watch.ElapsedMilliseconds;
    }
}
