/*
 * Runs the Google sign-in end to end without a real browser or Google. SignIn points the flow at a
 * local AuthServer and uses an HttpClient as the browser, which follows the redirect back to the
 * game. Authorise remembers the challenge from the first request, and Token later checks the
 * verifier against it, so the authorisation request has to come before the token request. The
 * tests then read the outcome from the result and from VerifierMatched.
 */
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
        private string _challenge = "";
        public string? Deny;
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
            // The path has no host, and Uri.Query needs an absolute address, so a dummy host is
            // put in front.
            var q = HttpUtility.ParseQueryString(new Uri("http://x" + path).Query);
            _challenge = q["code_challenge"] ?? "";
            // The state goes back unchanged. A denial carries an error in place of the code, so
            // there is nothing to exchange for a token.
            return q["redirect_uri"] + "?state=" + q["state"] + (Deny != null ? "&error=" + Deny : "&code=c0de");
        }

        private (int, string) Token(string path, string body)
        {
            var form = HttpUtility.ParseQueryString(body);
            string verifier = form["code_verifier"] ?? "";
            // PKCE S256: the challenge is the SHA-256 of the verifier in unpadded base64url. 32
            // hash bytes give 44 base64 characters ending in one '=', so 43 remain to compare.
            string digest = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            VerifierMatched = digest == _challenge && form["code"] == "c0de" && form["grant_type"] == "authorization_code";
            // The e-mail and name sit in the middle one of three dot-separated parts, where the
            // test expects the client to find them.
            string claims = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"email\":\"ada@example.com\",\"name\":\"Ada\"}")).TrimEnd('=');
            return VerifierMatched ? (200, "{\"id_token\":\"h." + claims + ".s\"}") : (400, "{\"error\":\"invalid_grant\"}");
        }

        public void Dispose() => _stub.Dispose();
    }

    private static GoogleSignIn.Result SignIn(AuthServer auth)
    {
        Backend.Reset(new BackendConfig { ApiKey = "k", ApiUrl = "http://127.0.0.1:1", GoogleClientId = "client-1" });
        using var browser = new HttpClient();
        GoogleSignIn.Flow = new LoopbackOAuth("client-1", "")
        {
            AuthUrl = auth.Url + "/auth",
            TokenUrl = auth.Url + "/token",
            // The browser follows the authorisation server's redirect back to the game.
            OpenBrowser = url => _ = browser.GetAsync(url),
        };
        GoogleSignIn.Result? got = null;
        GoogleSignIn.Ask(r => got = r);
        Pump(() => got != null);
        // Flow is static, so it is cleared before the next test can pick up this server's
        // addresses.
        GoogleSignIn.Flow = null;
        return got!;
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
        using var auth = new AuthServer { Deny = "access_denied" };
        GoogleSignIn.Result r = SignIn(auth);
        Assert.True(r.Cancelled);
        Assert.False(r.Ok);

        // With no configuration the answer has to come inside Ask itself: nothing is pumped before
        // the result is read.
        Backend.Reset();
        GoogleSignIn.Result? offline = null;
        GoogleSignIn.Ask(x => offline = x);
        Assert.Equal("Sign in with Google isn't available here", offline!.Error);
    }
}
