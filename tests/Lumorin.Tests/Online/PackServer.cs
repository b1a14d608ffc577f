/*
 * Serves a pack catalogue and its files over plain HTTP, with faults that are switched on by file
 * name. The constructor binds the port, sets Url and starts Serve, which gives each connection its
 * own Handle task until Dispose ends the loop. Handle reads one request, records its path for
 * Count and writes one answer. Only the record of paths is locked; the public tables are plain
 * collections, to be changed between requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumorin.Tests.Online;

/// <summary>
/// A pack server on 127.0.0.1 at a free port: "/catalog" answers <see cref="Catalog"/>, "/files/NAME"
/// the bytes of <see cref="Files"/>. A name in <see cref="CutMidBody"/> closes the connection half way
/// through its body; one in <see cref="Fail"/> answers 500; everything else is a 404. One request a connection.
/// </summary>
public sealed class PackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _asked = [];

    public string Catalog = "{\"version\":1,\"packs\":[]}";
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly HashSet<string> CutMidBody = new(StringComparer.Ordinal);
    public readonly HashSet<string> Fail = new(StringComparer.Ordinal);

    public PackServer()
    {
        _listener.Start();
        // Port 0 asks the system for a free port, and the real number is known only once the
        // listener has started.
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>
    /// Counts requests by prefix: "/files/" gives all file requests, while a full path gives those
    /// for one file.
    /// </summary>
    public int Count(string pathStart)
    {
        lock (_asked)
            return _asked.Count(a => a.StartsWith(pathStart, StringComparison.Ordinal));
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Dispose ends a waiting accept through the token or the closed listener; both
                // surface as exceptions that finish the loop quietly.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            // The handler is not awaited, so a slow client does not hold up the next connection.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream s = client.GetStream();
                (_, string path, _, _) = await LoopbackStub.Read(s);
                // The path is recorded before the answer is sent, so a client that has its answer
                // is already counted.
                lock (_asked)
                    _asked.Add(path);
                // The name stays empty for paths outside "/files/". A name in Fail answers 500
                // even when Files holds it, as Fail is looked at first.
                string name = path.StartsWith("/files/", StringComparison.Ordinal) ? Uri.UnescapeDataString(path["/files/".Length..]) : "";
                (int status, byte[] body) = path == "/catalog" ? (200, Encoding.UTF8.GetBytes(Catalog))
                    : Fail.Contains(name) ? (500, "{\"error\":\"broken\"}"u8.ToArray())
                    : Files.TryGetValue(name, out byte[]? data) ? (200, data)
                    : (404, "{\"error\":\"No such file\"}"u8.ToArray());
                // The header states the full length even when the body will be cut, so the client
                // can tell that bytes are missing.
                string head = "HTTP/1.1 " + status + " X\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                if (CutMidBody.Contains(name))
                {
                    await s.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await s.FlushAsync();
                    // A linger time of zero makes the close reset the connection instead of ending
                    // it in order.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                await s.WriteAsync(body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException)
            {
                // The client gave up; the next connection is served as usual.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
