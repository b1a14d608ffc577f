/*
 * Serves canned HTTP answers to tests over plain sockets. The constructor starts listening and
 * leaves Serve accepting in the background; each connection goes to Handle, which parses one
 * request with Read, records it, and answers with a redirect or with the handler's status and
 * body. Handlers run on pool threads, so the record in _asked is only touched under its lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumorin.Tests.Online;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port that answers from a handler and counts
/// what it was asked; one request a connection. Plain sockets: closing it never leaves a
/// listener callback behind.
/// </summary>
public sealed class LoopbackStub : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, (int Status, string Body)> _answer;
    private readonly List<(string Path, string Body, string? Auth)> _asked = [];
    private readonly CancellationTokenSource _stop = new();

    public LoopbackStub(Func<string, string, (int Status, string Body)> answer, Func<string, string?>? redirect = null)
    {
        _answer = answer;
        Redirect = redirect;
        // Port 0 lets the system choose, so the real port can be read only after Start. Clients
        // can connect from here on, even before Serve accepts.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = "http://127.0.0.1:" + Port;
        _ = Task.Run(Serve);
    }

    /// <summary>When it gives an address for a path, the answer is a 302 there.</summary>
    public Func<string, string?>? Redirect;

    public int Port { get; }
    public string Url { get; }

    public IReadOnlyList<(string Path, string Body, string? Auth)> Asked
    {
        get
        {
            // Returns a copy, so a caller can go through it while further requests are being
            // added.
            lock (_asked)
                return [.. _asked];
        }
    }

    /// <summary>
    /// Matches by prefix, so "/submit" also counts a path such as "/submit?x=1".
    /// </summary>
    public int Count(string pathStart) => Asked.Count(a => a.Path.StartsWith(pathStart, StringComparison.Ordinal));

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
                return;
            }
            // Runs on its own task so that a slow client doesn't hold up the next connection.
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
                (string method, string path, Dictionary<string, string> headers, string body) = await Read(s);
                // Recorded before the answer is sent: a client that has its answer will find its
                // request here, but a count can also rise before the client has heard back.
                lock (_asked)
                    _asked.Add((path, body, headers.GetValueOrDefault("authorization")));
                // A redirect takes precedence, and the answer handler isn't called for that
                // request.
                string? to = Redirect?.Invoke(path);
                (int status, string text) = to != null ? (302, "") : _answer(path, body);
                // Content-Length counts bytes, not characters: "é" is one character but two bytes
                // in UTF-8.
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                string head = "HTTP/1.1 " + status + " X\r\nContent-Type: application/json\r\nContent-Length: " + bytes.Length
                    + (to != null ? "\r\nLocation: " + to : "") + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                await s.WriteAsync(bytes);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException)
            {
                // The client gave up; the next connection is served as usual.
            }
        }
    }

    /// <summary>One request: the line, the headers (lower-case names) and a body of Content-Length bytes.</summary>
    public static async Task<(string Method, string Path, Dictionary<string, string> Headers, string Body)> Read(Stream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 65536)
        {
            // Reading one byte at a time stops exactly at the blank line, so no body bytes are
            // swallowed with the headers.
            if (await s.ReadAsync(one) == 0)
                throw new IOException("closed");
            buf.Add(one[0]);
            if (buf.Count >= 4 && buf[^1] == '\n' && buf[^2] == '\r' && buf[^3] == '\n' && buf[^4] == '\r')
                break;
        }
        string[] lines = Encoding.ASCII.GetString([.. buf]).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 2)
            throw new FormatException("bad request line");
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            // Skips the empty lines left by the split and lines with no name before the colon.
            if (c > 0)
                headers[l[..c].Trim().ToLowerInvariant()] = l[(c + 1)..].Trim();
        }
        // No Content-Length means no body. A value that isn't a number throws FormatException,
        // which Handle catches, closing the connection without an answer.
        int length = headers.TryGetValue("content-length", out string? n) ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            // One read may return only part of the body, so it repeats until all bytes are in; if
            // the client closes early, what arrived is returned.
            int r = await s.ReadAsync(body.AsMemory(got));
            if (r == 0)
                break;
            got += r;
        }
        return (first[0], first[1], headers, Encoding.UTF8.GetString(body, 0, got));
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, and Serve returns quietly on that exception.
        _stop.Cancel();
        _listener.Stop();
    }
}
