using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lumorin.Online;

namespace Lumorin.Dev;

/// <summary>
/// The game's server as a tour needs it: a small HTTP server on 127.0.0.1 that signs anyone in
/// (the identity service's calls), takes what the game sends on its own and answers everything
/// else from the tour's own routes, one request a connection. What no route knows is a 404 with
/// its error body.
/// </summary>
internal sealed class TourServer : IDisposable
{
    /// <summary>An answer; a body sent in <paramref name="Pieces"/> parts, <paramref name="PieceDelayMs"/> apart, shows a download moving.</summary>
    public readonly record struct Answer(int Status, byte[] Body, int Pieces = 1, int PieceDelayMs = 0)
    {
        public static Answer Json(string json) => new(200, Encoding.UTF8.GetBytes(json));
    }

    public const int MaxHead = 16 * 1024;
    public const int MaxBody = 1024 * 1024;
    private static readonly string Token = "{\"idToken\":\"tour\",\"refreshToken\":\"tour\",\"localId\":\"tour-player\",\"expiresIn\":\"3600\","
        + "\"id_token\":\"tour\",\"refresh_token\":\"tour\",\"user_id\":\"tour-player\",\"expires_in\":\"3600\"}";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, string, byte[], Answer?> _route;

    /// <param name="route">Method and path (with its query) to an answer, or null for a 404.</param>
    public TourServer(Func<string, string, Answer?> route) : this((method, path, _) => route(method, path))
    {
    }

    /// <param name="route">Method, path (with its query) and body to an answer, or null for a 404.</param>
    public TourServer(Func<string, string, byte[], Answer?> route)
    {
        _route = route;
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    /// <summary>The game's configuration for this server, identity service included.</summary>
    public BackendConfig Config => new() { ApiKey = "tour", ApiUrl = Url, IdentityUrl = Url, TokenUrl = Url };

    /// <summary>What the game sends on its own (presence, its profile, play records, reports), taken with an empty answer.</summary>
    private static bool Quiet(string path) => path is "/ping" or "/profile" or "/plays" or "/diag";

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
            _ = Task.Run(() => AnswerOne(client));
        }
    }

    private async Task AnswerOne(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream s = client.GetStream();
                (string method, string path, byte[] body) = await ReadRequest(s);
                Answer a = path.StartsWith("/v1/", StringComparison.Ordinal) || path.StartsWith("/v2/", StringComparison.Ordinal)
                    ? Answer.Json(Token)
                    : _route(method, path, body) ?? (Quiet(path) ? Answer.Json("{}") : new Answer(404, Encoding.UTF8.GetBytes("{\"error\":\"not found\"}")));
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + a.Status.ToString(CultureInfo.InvariantCulture)
                    + " X\r\nContent-Type: application/json\r\nContent-Length: " + a.Body.Length.ToString(CultureInfo.InvariantCulture)
                    + "\r\nConnection: close\r\n\r\n"), _stop.Token);
                int piece = Math.Max(1, a.Body.Length / Math.Max(1, a.Pieces));
                for (int at = 0; at < a.Body.Length; at += piece)
                {
                    await s.WriteAsync(a.Body.AsMemory(at, Math.Min(piece, a.Body.Length - at)), _stop.Token);
                    await s.FlushAsync(_stop.Token);
                    if (a.PieceDelayMs > 0 && at + piece < a.Body.Length)
                        await Task.Delay(a.PieceDelayMs, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The game gave up or the tour ended.
            }
        }
    }

    /// <summary>The request line's method and path, and the body (at most <see cref="MaxBody"/> bytes of it).</summary>
    private static async Task<(string Method, string Path, byte[] Body)> ReadRequest(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < MaxHead && await s.ReadAsync(one) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                break;
        }
        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        string[] first = lines[0].Split(' ');
        int length = 0;
        foreach (string line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                _ = int.TryParse(line.AsSpan(15).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length);
        }
        var body = new byte[Math.Clamp(length, 0, MaxBody)];
        for (int got = 0; got < body.Length;)
        {
            int n = await s.ReadAsync(body.AsMemory(got));
            if (n == 0)
                break;
            got += n;
        }
        return (first[0], first.Length > 1 ? first[1] : "", body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
