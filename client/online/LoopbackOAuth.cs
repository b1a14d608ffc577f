/*
 * Signs the player in through the browser and hands the outcome to a callback. Start opens the
 * loopback port, starts the Run coroutine and opens the page; Run polls the Answer task, which
 * serves visits until one carries the right state, then trades the code for a token that ReadToken
 * unpacks. The attempts share _listener, which belongs to the latest Start, so a coroutine closes
 * it only while it still holds its own listener.
 */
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
/// the player back to a one-shot listener on 127.0.0.1 at a free port with a code; the code and
/// the PKCE verifier buy the ID token. Only the loopback address is ever listened on.
/// </summary>
public sealed class LoopbackOAuth
{
    public const string GoogleAuthUrl = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string GoogleTokenUrl = "https://oauth2.googleapis.com/token";

    private readonly string _clientId;
    private readonly string _clientSecret;
    /// <summary>
    /// The current attempt's listener, or null when none is open.
    /// </summary>
    private TcpListener? _listener;

    public string AuthUrl = GoogleAuthUrl;
    public string TokenUrl = GoogleTokenUrl;

    /// <summary>Seconds the player has to finish in the browser.</summary>
    public float WaitSeconds = 300f;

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

    public void Start(Action<GoogleSignIn.Result> done)
    {
        // One attempt at a time: stopping the earlier listener breaks its pending accept, and that
        // attempt then reports an error to its own callback.
        Cancel();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _listener = listener;
        // Port 0 asked the system for a free port, which is known only once the listener has
        // started. The token request must repeat this exact string.
        string redirect = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        // 32 random bytes give 43 characters, the shortest verifier PKCE allows. The browser sees
        // only its hash; the verifier itself stays here until the code is exchanged.
        string verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Ties the browser's visit to this attempt; Answer turns away a request with any other
        // value.
        string state = Base64Url(RandomNumberGenerator.GetBytes(16));
        string url = AuthUrl + "?response_type=code&client_id=" + Uri.EscapeDataString(_clientId)
            + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&scope=" + Uri.EscapeDataString("openid email profile")
            + "&code_challenge=" + challenge + "&code_challenge_method=S256&state=" + state;
        // The port is already listening, so a browser that comes back before the first accept
        // waits in the backlog.
        BackendRunner.It.Start(Run(listener, redirect, verifier, state, done));
        OpenBrowser(url);
    }

    /// <summary>
    /// Does nothing when no listener is open. Otherwise a pending accept fails, Answer returns an
    /// error, and Run still calls back with it.
    /// </summary>
    public void Cancel()
    {
        TcpListener? l = _listener;
        _listener = null;
        l?.Stop();
    }

    private IEnumerator Run(TcpListener listener, string redirect, string verifier, string state, Action<GoogleSignIn.Result> done)
    {
        Task<(string? Code, string? Error)> wait = Answer(listener, state);
        float left = WaitSeconds;
        // Time is counted in steps of 0.1 s, about 3000 for the default 300 s, and not by a clock,
        // so slow frames stretch the wait.
        while (!wait.IsCompleted && left > 0)
        {
            left -= 0.1f;
            yield return new WaitSeconds(0.1f);
        }
        if (!wait.IsCompleted)
        {
            // Closing the listener also ends the Answer task, which may still be waiting in
            // accept. If a newer Start owns the field, its listener must stay open.
            if (ReferenceEquals(_listener, listener))
                Cancel();
            done(new GoogleSignIn.Result { Error = "the browser sign-in timed out" });
            yield break;
        }
        // The task has finished, so Result doesn't block the main thread.
        var (code, error) = wait.Result;
        if (ReferenceEquals(_listener, listener))
            Cancel();
        if (code == null)
        {
            // "access_denied" is OAuth's answer when the player refuses, so it counts as a cancel
            // without an error text.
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

    // Waits for the browser's one visit that carries our state, and tells the player to go back to the game.
    private static async Task<(string? Code, string? Error)> Answer(TcpListener listener, string state)
    {
        try
        {
            // Browsers also send requests of their own, such as one for /favicon.ico; without our
            // state these get a 400 and the wait goes on.
            while (true)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
                NetworkStream s = client.GetStream();
                string target = await RequestTarget(s).ConfigureAwait(false) ?? "";
                int mark = target.IndexOf('?');
                // The parser drops the leading '?' and decodes the values. A missing key reads as
                // null, which can't equal the state.
                var q = System.Web.HttpUtility.ParseQueryString(mark >= 0 ? target[mark..] : "");
                bool ours = q["state"] == state;
                byte[] page = Encoding.UTF8.GetBytes(ours
                    ? "<!doctype html><meta charset=utf-8><title>Lumorin</title><p>You can close this tab and go back to Lumorin."
                    : "<!doctype html><meta charset=utf-8><title>Lumorin</title><p>This sign-in link is not the one Lumorin is waiting for.");
                // The length counts the page's UTF-8 bytes, not its characters; the head itself is
                // plain ASCII.
                string head = (ours ? "HTTP/1.1 200 OK" : "HTTP/1.1 400 Bad Request")
                    + "\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: " + page.Length + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                await s.WriteAsync(page).ConfigureAwait(false);
                if (!ours)
                    continue;
                string? code = q["code"];
                // A visit with our state ends the wait even without a code, passing on the error
                // the authorisation page sent.
                return string.IsNullOrEmpty(code) ? (null, q["error"] ?? "no code") : (code, null);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Cancel arrives here too, since stopping the listener makes the pending accept throw.
            return (null, "the sign-in was stopped");
        }
    }

    // The request line's target ("/?state=…&code=…") of a browser's GET; its headers are read and ignored.
    private static async Task<string?> RequestTarget(Stream s)
    {
        var buf = new List<byte>(1024);
        var one = new byte[1];
        // The cap bounds what one visit can make the game hold in memory.
        while (buf.Count < 16384)
        {
            if (await s.ReadAsync(one).ConfigureAwait(false) == 0)
                break;
            buf.Add(one[0]);
            // The blank line ends the headers. The browser keeps the connection open for its
            // reply, so waiting for the end of the stream would hang.
            if (buf.Count >= 4 && buf[^1] == '\n' && buf[^2] == '\r' && buf[^3] == '\n' && buf[^4] == '\r')
                break;
        }
        string first = Encoding.ASCII.GetString([.. buf]).Split("\r\n")[0];
        string[] parts = first.Split(' ');
        // "GET /?state=a&code=b HTTP/1.1" gives "/?state=a&code=b"; a line without a space gives
        // null, which Answer treats as an empty target.
        return parts.Length >= 2 ? parts[1] : null;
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
