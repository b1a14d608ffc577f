/*
 * A small HTTP server for photo downloads in tests. The constructor starts the listener and a
 * background loop, Serve accepts connections, and each one goes to its own Handle task, which
 * reads a request, counts it, answers and closes. Handlers run side by side, so the counts are
 * touched only under the lock on _asked. Disposing ends the accept loop but doesn't wait for
 * handlers still writing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumorin.Tests.Online;

/// <summary>
/// Serves bytes on 127.0.0.1 at a free port: a path found in <see cref="Files"/> answers 200 with
/// its bytes, any other 404. Counts the requests per path.
/// </summary>
public sealed class PhotoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers of several tests don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, int> _asked = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys are request paths, compared by exact case; a path must be here before its request is
    /// handled to answer 200.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);

    public PhotoServer()
    {
        _listener.Start();
        // The real port is known only once the listener has started, so this must follow Start.
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>
    /// Gives 0 for a path that was never requested.
    /// </summary>
    public int Asked(string path)
    {
        lock (_asked)
            return _asked.GetValueOrDefault(path);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Cancelling or stopping the listener makes the pending accept throw, which is the
                // normal way out of the loop.
                return;
            }
            // Not awaited, so a slow client doesn't hold up the next accept.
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
                byte[]? found;
                lock (_asked)
                {
                    // Counted before the answer is written and for unknown paths too, so a client
                    // that has its answer is already in the count.
                    _asked[path] = _asked.GetValueOrDefault(path) + 1;
                    found = Files.GetValueOrDefault(path);
                }
                byte[] body = found ?? Encoding.UTF8.GetBytes("{\"error\":\"No such photo\"}");
                // The length is that of the body in bytes, and the connection closes after one
                // answer, so a client must connect again for its next request.
                string head = "HTTP/1.1 " + (found != null ? "200 OK" : "404 Not Found") + "\r\nContent-Type: image/jpeg\r\nContent-Length: "
                    + body.Length + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                await s.WriteAsync(body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException)
            {
                // The client gave up.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
