using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumorin.Engine.Net;

namespace Lumorin.Online;

/// <summary>
/// The installed-app OAuth flow: the system browser opens the authorisation page, which sends
/// the player back to a listener on 127.0.0.1 at a free port with a code; the code and the PKCE
/// verifier buy the ID token. Only the loopback address is ever listened on. Any local program can
/// connect to that port, so connections are served side by side, each with its own read deadline,
/// and none but the one answer the flow waits for (GET "/" with its state) can end it.
/// </summary>
public sealed class LoopbackOAuth
{
    public const string GoogleAuthUrl = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string GoogleTokenUrl = "https://oauth2.googleapis.com/token";

    /// <summary>Connections served at once; more wait in the listener's queue.</summary>
    public const int MaxConnections = 16;

    private const int MaxHead = 16384;

    private readonly string _clientId;
    private readonly string _clientSecret;
    private Attempt? _current;

    public string AuthUrl = GoogleAuthUrl;
    public string TokenUrl = GoogleTokenUrl;

    /// <summary>Seconds the player has to finish in the browser.</summary>
    public float WaitSeconds = 300f;

    /// <summary>Seconds one connection has to send its request.</summary>
    public float ReadSeconds = 10f;

    /// <summary>Opens a web address in the player's browser.</summary>
    public Action<string> OpenBrowser = static url =>
    {
        // Without a shell, and with the address as one list item, the '&' signs in the query reach
        // the browser unsplit.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using Process? p = Process.Start(psi);
    };

    public LoopbackOAuth(string clientId, string clientSecret)
    {
        _clientId = clientId;
        _clientSecret = clientSecret;
    }

    /// <summary>One sign-in: its listener, its state and its answer. A stopped one answers nobody.</summary>
    private sealed class Attempt(TcpListener listener, string state)
    {
        public readonly TcpListener Listener = listener;
        public readonly string State = state;
        public readonly CancellationTokenSource Stop = new();
        public readonly TaskCompletionSource<(string? Code, string? Error)> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool Stopped;

        public void End()
        {
            Stopped = true;
            Stop.Cancel();
            Listener.Stop();
        }
    }

    /// <summary>Starts a sign-in that answers <paramref name="done"/> once; an earlier one still running is stopped silently.</summary>
    public void Start(Action<GoogleSignIn.Result> done)
    {
        Cancel();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var attempt = new Attempt(listener, Base64Url(RandomNumberGenerator.GetBytes(16)));
        _current = attempt;
        string redirect = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        string url = AuthUrl + "?response_type=code&client_id=" + Uri.EscapeDataString(_clientId)
            + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=" + Uri.EscapeDataString("openid email profile")
            + "&code_challenge=" + challenge + "&code_challenge_method=S256&state=" + attempt.State;
        _ = Task.Run(() => AcceptAll(attempt, TimeSpan.FromSeconds(ReadSeconds)));
        BackendRunner.It.Start(Run(attempt, redirect, verifier, done));
        try
        {
            OpenBrowser(url);
        }
        catch
        {
            // The caller hears of it from the throw; this attempt must not answer as well, later.
            Cancel();
            throw;
        }
    }

    /// <summary>Stops the running sign-in, if any; it answers nobody.</summary>
    public void Cancel()
    {
        Attempt? a = _current;
        _current = null;
        a?.End();
    }

    private IEnumerator Run(Attempt attempt, string redirect, string verifier, Action<GoogleSignIn.Result> done)
    {
        Task<(string? Code, string? Error)> wait = attempt.Answer.Task;
        float left = WaitSeconds;
        while (!wait.IsCompleted && left > 0 && !attempt.Stopped)
        {
            left -= 0.1f;
            yield return new WaitSeconds(0.1f);
        }
        if (attempt.Stopped)
            yield break;
        Finish(attempt);
        if (!wait.IsCompleted)
        {
            done(new GoogleSignIn.Result { Error = "the browser sign-in timed out" });
            yield break;
        }
        var (code, error) = wait.Result;
        if (code == null)
        {
            done(error == "access_denied" ? new GoogleSignIn.Result { Cancelled = true } : new GoogleSignIn.Result { Error = error ?? "no answer" });
            yield break;
        }
        string body = "grant_type=authorization_code&code=" + Uri.EscapeDataString(code) + "&client_id=" + Uri.EscapeDataString(_clientId)
            + (_clientSecret.Length > 0 ? "&client_secret=" + Uri.EscapeDataString(_clientSecret) : "")
            + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&code_verifier=" + verifier;
        HttpRequest req = FirebaseAuthRest.Raw(TokenUrl, body, "application/x-www-form-urlencoded");
        req.Send();
        yield return req;
        done(ReadToken(req));
    }

    /// <summary>Closes the attempt's listener once it has its answer (or gave up); it still answers its caller.</summary>
    private void Finish(Attempt attempt)
    {
        if (ReferenceEquals(_current, attempt))
            _current = null;
        attempt.Stop.Cancel();
        attempt.Listener.Stop();
    }

    private static GoogleSignIn.Result ReadToken(HttpRequest req)
    {
        // A failed request without an error text of its own is reported by its status.
        if (!req.Succeeded)
            return new GoogleSignIn.Result { Error = req.Error ?? "token exchange refused (" + req.Status + ")" };
        try
        {
            using JsonDocument doc = JsonDocument.Parse(req.Text);
            string idToken = doc.RootElement.TryGetProperty("id_token", out JsonElement t) ? t.GetString() ?? "" : "";
            if (idToken.Length == 0)
                return new GoogleSignIn.Result { Error = "no ID token in the answer" };
            var r = new GoogleSignIn.Result { Ok = true, IdToken = idToken };
            // The name and e-mail only label the account here; the identity service checks the token itself.
            string[] parts = idToken.Split('.');
            // A signed token has three parts split by dots, the middle one holding the claims.
            // Another shape still succeeds with blank name and e-mail, but claims that can't be
            // decoded fail the whole sign-in through the catch below.
            if (parts.Length == 3)
            {
                using JsonDocument claims = JsonDocument.Parse(FromBase64Url(parts[1]));
                if (claims.RootElement.TryGetProperty("email", out JsonElement e))
                    r.Email = e.GetString() ?? "";
                if (claims.RootElement.TryGetProperty("name", out JsonElement n))
                    r.Name = n.GetString() ?? "";
            }
            return r;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException covers valid JSON of the wrong kind, such as an array at
            // the root or a number as id_token.
            return new GoogleSignIn.Result { Error = "unreadable token answer" };
        }
    }

    /// <summary>Accepts until the attempt ends; only the listener's own failure ends the sign-in from here.</summary>
    private static async Task AcceptAll(Attempt a, TimeSpan readDeadline)
    {
        // Not disposed: connections still being served release it after the attempt ends.
        var open = new SemaphoreSlim(MaxConnections);
        try
        {
            while (true)
            {
                await open.WaitAsync(a.Stop.Token).ConfigureAwait(false);
                TcpClient client = await a.Listener.AcceptTcpClientAsync(a.Stop.Token).ConfigureAwait(false);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await Serve(a, client, readDeadline).ConfigureAwait(false);
                    }
                    finally
                    {
                        open.Release();
                    }
                });
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            if (!a.Stop.IsCancellationRequested)
                a.Answer.TrySetResult((null, "the sign-in was stopped"));
        }
    }

    /// <summary>One connection: whatever it sends or fails to send touches only itself.</summary>
    private static async Task Serve(Attempt a, TcpClient client, TimeSpan readDeadline)
    {
        using (client)
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(a.Stop.Token);
            deadline.CancelAfter(readDeadline);
            try
            {
                NetworkStream s = client.GetStream();
                (string method, string target) = await RequestLine(s, deadline.Token).ConfigureAwait(false);
                int mark = target.IndexOf('?');
                string path = mark >= 0 ? target[..mark] : target;
                var q = System.Web.HttpUtility.ParseQueryString(mark >= 0 ? target[mark..] : "");
                bool ours = method == "GET" && path == "/" && SameState(q["state"], a.State);
                byte[] page = Encoding.UTF8.GetBytes(ours
                    ? "<!doctype html><meta charset=utf-8><title>Lumorin</title><p>You can close this tab and go back to Lumorin."
                    : "<!doctype html><meta charset=utf-8><title>Lumorin</title><p>This sign-in link is not the one Lumorin is waiting for.");
                string head = (ours ? "HTTP/1.1 200 OK" : "HTTP/1.1 400 Bad Request")
                    + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + page.Length + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), deadline.Token).ConfigureAwait(false);
                await s.WriteAsync(page, deadline.Token).ConfigureAwait(false);
                if (!ours)
                    return;
                string? code = q["code"];
                a.Answer.TrySetResult(string.IsNullOrEmpty(code) ? (null, q["error"] ?? "no code") : (code, null));
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException
                or OperationCanceledException or FormatException)
            {
                // A reset, a stall past the deadline or junk: this connection only.
            }
        }
    }

    private static bool SameState(string? given, string state) =>
        given != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(state));

    /// <summary>The method and target of the request line; the headers are read (to their end, within the cap) and ignored.</summary>
    private static async Task<(string Method, string Target)> RequestLine(Stream s, CancellationToken ct)
    {
        var buf = new byte[MaxHead];
        int got = 0;
        while (got < buf.Length)
        {
            int n = await s.ReadAsync(buf.AsMemory(got), ct).ConfigureAwait(false);
            if (n == 0)
                break;
            got += n;
            if (buf.AsSpan(0, got).IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }
        string first = Encoding.ASCII.GetString(buf, 0, got).Split("\r\n")[0];
        string[] parts = first.Split(' ');
        if (parts.Length < 2)
            throw new FormatException("no request line");
        return (parts[0], parts[1]);
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the '=' padding that base64url drops: 43 characters get one, 42 get two, 40 get
        // none.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
