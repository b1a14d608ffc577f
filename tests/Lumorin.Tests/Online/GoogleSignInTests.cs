/*
 * Drives the game's LoopbackOAuth flow with no real browser or provider. AuthServer answers both
 * the authorisation page and the token request, and SignIn installs a flow whose OpenBrowser
 * follows the redirects with an HttpClient. The flow is held in the static GoogleSignIn.Flow, so
 * it must be set before Ask, and it is cleared once the answer has come.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>
/// The desktop's browser sign-in against an authorisation server of our own on loopback: it
/// redirects the "browser" back to the game's one-shot listener and checks the PKCE verifier.
/// </summary>
[Collection("Game")]
public sealed class GoogleSignInTests : OnlineScope
{
    private sealed class AuthServer : IDisposable
    {
        private readonly LoopbackServer _stub;
        /// <summary>
        /// Carries the challenge from the authorisation request to the token request, so one server
        /// follows one sign-in at a time.
        /// </summary>
        private string _challenge = "";
        /// <summary>
        /// When set, the redirect carries this as its error and no code.
        /// </summary>
        public string? Deny;
        /// <summary>
        /// Rewritten at each token request, so it tells how the latest one went.
        /// </summary>
        public bool VerifierMatched;

        public AuthServer()
        {
            _stub = new LoopbackServer(Token, Authorise);
            Url = _stub.Url;
        }

        public string Url { get; }

        // The authorisation page: the player agrees (or not) and goes back to the game.
        private string? Authorise(string path)
        {
            if (!path.StartsWith("/auth", StringComparison.Ordinal))
                return null;
            // The path has no host of its own; the prefix only lets Uri split off the query.
            var q = HttpUtility.ParseQueryString(new Uri("http://x" + path).Query);
            _challenge = q["code_challenge"] ?? "";
            // The state goes back unchanged, which lets the game match the answer to its request.
            return q["redirect_uri"] + "?state=" + q["state"] + (Deny != null ? "&error=" + Deny : "&code=c0de");
        }

        private (int, string) Token(string path, string body)
        {
            var form = HttpUtility.ParseQueryString(body);
            string verifier = form["code_verifier"] ?? "";
            // The PKCE S256 form: SHA-256 of the verifier in URL-safe Base64 without padding. The
            // 32 bytes give 44 characters, 43 once the "=" is trimmed.
            string digest = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            VerifierMatched = digest == _challenge && form["code"] == "c0de" && form["grant_type"] == "authorization_code";
            // The claims form the middle of three parts joined by dots, the place where an ID
            // token carries its payload. The email and name checked later come from here.
            string claims = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"email\":\"ada@example.com\",\"name\":\"Ada\"}")).TrimEnd('=');
            return VerifierMatched ? (200, "{\"id_token\":\"h." + claims + ".s\"}") : (400, "{\"error\":\"invalid_grant\"}");
        }

        public void Dispose() => _stub.Dispose();
    }

    /// <summary>
    /// A sign-in whose "browser" follows the authorisation server's redirect back to the game;
    /// <paramref name="first"/> runs before it does, with the game's listening address and state.
    /// </summary>
    private static GoogleSignIn.Result SignIn(AuthServer auth, Func<Uri, string, Task>? first = null)
    {
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:1", GoogleClientId = "client-1" });
        using var browser = new HttpClient();
        GoogleSignIn.Flow = new LoopbackOAuth("client-1", "")
        {
            AuthUrl = auth.Url + "/auth",
            TokenUrl = auth.Url + "/token",
            // Long, so that a connection served only after another's deadline would show as a time-out here.
            ReadSeconds = 60,
            OpenBrowser = url => _ = Task.Run(async () =>
            {
                // The address the game opens already holds its listening address and state, which
                // is how the interfering code learns both.
                var q = HttpUtility.ParseQueryString(new Uri(url).Query);
                if (first != null)
                    await first(new Uri(q["redirect_uri"]!), q["state"]!);
                // HttpClient follows redirects by default, so this one GET visits the
                // authorisation page and then the game's listener.
                await browser.GetAsync(url);
            }),
        };
        GoogleSignIn.Result? got = null;
        GoogleSignIn.Ask(r => got = r);
        Pump(() => got != null);
        GoogleSignIn.Flow = null;
        return got!;
    }

    /// <summary>
    /// The switch in the test matches these texts. The POST case is its default branch, so a new
    /// name without a case of its own would run as the POST.
    /// </summary>
    public static TheoryData<string> LocalAttacks => ["a reset connection", "a request that never ends", "a POST with the right state"];

    [Theory]
    [MemberData(nameof(LocalAttacks))]
    public void AnotherLocalProgramNeitherEndsNorHoldsNorAnswersTheSignIn(string attack)
    {
        using var auth = new AuthServer();
        // Keeps the connections open until the sign-in is over, so the unfinished request really
        // does stay pending.
        var held = new List<TcpClient>();
        try
        {
            GoogleSignIn.Result r = SignIn(auth, async (listener, state) =>
            {
                var c = new TcpClient();
                held.Add(c);
                await c.ConnectAsync(listener.Host, listener.Port);
                NetworkStream s = c.GetStream();
                switch (attack)
                {
                    case "a reset connection":
                        // With a linger time of zero, Close resets the connection instead of
                        // shutting it down in order.
                        c.Client.LingerState = new LingerOption(true, 0);
                        c.Close();
                        break;
                    case "a request that never ends":
                        // No line end follows, so the listener keeps waiting for the rest although
                        // the state is right.
                        await s.WriteAsync(Encoding.ASCII.GetBytes("GET /?state=" + state));
                        break;
                    default:
                        await s.WriteAsync(Encoding.ASCII.GetBytes("POST /elsewhere?state=" + state + "&code=stolen HTTP/1.1\r\nHost: x\r\n\r\n"));
                        var answer = new byte[64];
                        // If this fails, the task ends before the browser's GET and the sign-in
                        // gets no code.
                        Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(answer, 0, await s.ReadAsync(answer)));
                        break;
                }
                // Gives the listener time to meet this connection before the browser's arrives.
                await Task.Delay(100);
            });
            Assert.True(r.Ok, r.Error);
            // The code bought the token with the browser's verifier: it was the browser's code, not the forged one.
            Assert.True(auth.VerifierMatched);
        }
        finally
        {
            foreach (TcpClient c in held)
                c.Dispose();
        }
    }

    [Fact]
    public void ARetryAfterTheBrowserFailedToOpenHearsOnlyItsOwnAnswer()
    {
        using var auth = new AuthServer();
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:1", GoogleClientId = "client-1" });
        using var browser = new HttpClient();
        var flow = new LoopbackOAuth("client-1", "")
        {
            AuthUrl = auth.Url + "/auth",
            TokenUrl = auth.Url + "/token",
            OpenBrowser = _ => throw new System.ComponentModel.Win32Exception("no browser here"),
        };
        GoogleSignIn.Flow = flow;
        var first = new List<GoogleSignIn.Result>();
        GoogleSignIn.Ask(first.Add);
        // The failure is reported before Ask returns, with the exception's message as the error,
        // so nothing is pumped here.
        Assert.Equal("no browser here", Assert.Single(first).Error);

        // The same flow object is used again, so anything left of the first attempt could still
        // reach the second.
        flow.OpenBrowser = url => _ = browser.GetAsync(url);
        var second = new List<GoogleSignIn.Result>();
        GoogleSignIn.Ask(second.Add);
        Pump(() => second.Count > 0);
        // Frames enough for a stopped attempt to have spoken, had it been going to.
        for (int i = 0; i < 30; i++)
            BackendRunner.It.Step(0.1f);
        GoogleSignIn.Flow = null;

        Assert.True(Assert.Single(second).Ok, second[0].Error);
        // The 30 steps of 0.1 s gave the first attempt 3 s of runner time, and its list still
        // holds one answer.
        Assert.Single(first);
    }

    [Fact]
    public void TheBrowserFlowBringsBackAnIdTokenForTheVerifierThatAskedForIt()
    {
        using var auth = new AuthServer();
        GoogleSignIn.Result r = SignIn(auth);
        Assert.True(r.Ok, r.Error);
        Assert.True(auth.VerifierMatched);
        Assert.Equal(("ada@example.com", "Ada"), (r.Email, r.Name));
        Assert.StartsWith("h.", r.IdToken, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePlayerSayingNoIsACancelAndWithoutAClientIdNothingOpens()
    {
        // The redirect now carries the error in place of a code, which must come out as a cancel.
        using var auth = new AuthServer { Deny = "access_denied" };
        GoogleSignIn.Result r = SignIn(auth);
        Assert.True(r.Cancelled);
        Assert.False(r.Ok);

        // With no config given and Flow cleared by SignIn, Ask answers at once, so the result is
        // read without pumping.
        Backend.Reset();
        GoogleSignIn.Result? offline = null;
        GoogleSignIn.Ask(x => offline = x);
        Assert.Equal("Sign in with Google isn't available here", offline!.Error);
    }
}
