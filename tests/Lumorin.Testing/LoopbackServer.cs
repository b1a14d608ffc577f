using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumorin.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port that answers every request from a handler
/// and keeps a log of what it was asked; one request a connection. Plain sockets: closing it never
/// leaves a listener callback behind, and an answer can be cut or held half way through its body.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private const int MaxHead = 65536;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, Task<LoopbackAnswer>> _handler;
    private readonly List<LoopbackRequest> _asked = [];
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<LoopbackRequest, Task<LoopbackAnswer>> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = "http://127.0.0.1:" + Port;
        _ = Task.Run(Serve);
    }

    public LoopbackServer(Func<LoopbackRequest, LoopbackAnswer> handler)
        : this(r => Task.FromResult(handler(r)))
    {
    }

    /// <summary>
    /// JSON answers from the path and the body text; when <paramref name="redirect"/> gives an
    /// address for a path, the answer is a 302 there instead.
    /// </summary>
    public LoopbackServer(Func<string, string, (int Status, string Body)> json, Func<string, string?>? redirect = null)
        : this(r => Json(r, json, redirect))
    {
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string Url { get; }

    public IReadOnlyList<LoopbackRequest> Asked
    {
        get
        {
            lock (_asked)
                return [.. _asked];
        }
    }

    /// <summary>The requests whose path starts with <paramref name="pathStart"/>.</summary>
    public int Count(string pathStart) => Asked.Count(a => a.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>The requests for exactly <paramref name="path"/>.</summary>
    public int CountExactly(string path) => Asked.Count(a => a.Path == path);

    private static LoopbackAnswer Json(LoopbackRequest r, Func<string, string, (int, string)> json, Func<string, string?>? redirect)
    {
        string? to = redirect?.Invoke(r.Path);
        if (to != null)
            return LoopbackAnswer.Redirect(to);
        (int status, string text) = json(r.Path, r.Body);
        return LoopbackAnswer.Json(status, text);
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
                return;
            }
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
                LoopbackRequest request = await Read(s);
                lock (_asked)
                    _asked.Add(request);
                LoopbackAnswer a = await _handler(request);
                var head = new StringBuilder("HTTP/1.1 ").Append(a.Status).Append(" X\r\n");
                if (a.ContentType != null)
                    head.Append("Content-Type: ").Append(a.ContentType).Append("\r\n");
                if (a.WriteBody == null)
                    head.Append("Content-Length: ").Append(a.Body.Length).Append("\r\n");
                foreach ((string name, string value) in a.Headers)
                    head.Append(name).Append(": ").Append(value).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                if (a.WriteBody != null)
                {
                    await a.WriteBody(s);
                    return;
                }
                if (a.CutMidBody || a.HoldMidBody != null)
                {
                    int half = a.Body.Length / 2;
                    await s.WriteAsync(a.Body.AsMemory(0, half));
                    await s.FlushAsync();
                    if (a.CutMidBody)
                    {
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    await a.HoldMidBody!();
                    await s.WriteAsync(a.Body.AsMemory(half));
                    return;
                }
                await s.WriteAsync(a.Body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or FormatException)
            {
                // The client gave up; the next connection is served as usual.
            }
        }
    }

    /// <summary>One request: the line, the headers and a body of Content-Length bytes.</summary>
    private static async Task<LoopbackRequest> Read(Stream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < MaxHead)
        {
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
        var request = new LoopbackRequest { Method = first[0], Path = first[1] };
        foreach (string l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0)
                request.Headers[l[..c].Trim().ToLowerInvariant()] = l[(c + 1)..].Trim();
        }
        int length = request.Headers.TryGetValue("content-length", out string? n) ? int.Parse(n, CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        int got = 0;
        while (got < length)
        {
            int r = await s.ReadAsync(body.AsMemory(got));
            if (r == 0)
                break;
            got += r;
        }
        request.BodyBytes = got == length ? body : body[..got];
        return request;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
