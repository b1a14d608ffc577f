/*
 * Runs FirebaseAuthRest through sign-up, token renewal, account linking and deletion, with
 * loopback servers in place of the real services. A test points the static Backend at its servers
 * with Reset, calls the client, and pumps until the callback has come; then it looks at the
 * requests the server recorded and at what Secrets, Prefs and PlayerProfile hold. Since those
 * stores are static, the order of calls within a test matters: a first Fetch creates the account
 * the later steps work on.
 */
using System.Text.Json;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>The account client against an identity service of our own on loopback, whose answers each test chooses.</summary>
[Collection("Game")]
public sealed class AuthTests : OnlineScope
{
    /// <summary>
    /// The lifetime is a string because the service sends it as quoted digits, which also lets a
    /// test send one that is no number.
    /// </summary>
    private static string TokenJson(string token, string life, string uid = "u1", string refresh = "r1") =>
        JsonSerializer.Serialize(new { idToken = token, refreshToken = refresh, localId = uid, expiresIn = life });

    /// <summary>
    /// Just the identity address leads to the test's server. A test that needs the game's API too
    /// calls Reset itself with a second server, as the deletion tests do.
    /// </summary>
    private static FirebaseAuthRest Client(LoopbackServer id)
    {
        Backend.Reset(Config("http://127.0.0.1:1", id.Url));
        return Backend.Auth!;
    }

    /// <summary>
    /// A separate flag marks the end because null is a valid answer: it is what a failed fetch
    /// delivers.
    /// </summary>
    private static string? Fetch(FirebaseAuthRest auth)
    {
        string? got = null;
        bool done = false;
        auth.Token(t =>
        {
            got = t;
            done = true;
        });
        Pump(() => done);
        return got;
    }

    [Fact]
    public void WithoutAConfigurationTheGameIsOffline()
    {
        Assert.Null(Backend.Config);
        Assert.Null(Backend.Auth);
        Assert.False(GoogleSignIn.Available);
        Assert.IsType<MockLeaderboard>(Ranking.Service);
        foreach (BackendConfig? partial in new[] { new BackendConfig { ApiUrl = "http://127.0.0.1:1" }, new BackendConfig { ApiKey = "k" }, new BackendConfig { ApiKey = "k", ApiUrl = "///" } })
            Assert.Null(BackendConfig.Normalise(partial));
    }

    [Fact]
    public void TenCallersShareOneRequestAndACachedTokenArrivesBeforeTokenReturns()
    {
        using var id = new LoopbackServer((_, _) => (200, TokenJson("tok-A", "3600")));
        FirebaseAuthRest auth = Client(id);
        var got = new List<string?>();
        // All ten calls are made before the first Pump, so nine of them arrive while the first is
        // still waiting for its token.
        for (int i = 0; i < 10; i++)
            auth.Token(got.Add);
        Pump(() => got.Count == 10);
        Assert.Equal(1, id.Count("/v1/accounts:signUp"));
        Assert.All(got, t => Assert.Equal("tok-A", t));

        string? cached = null;
        // No Pump follows, so the next assert holds only if the callback runs inside Token itself.
        auth.Token(t => cached = t);
        Assert.Equal("tok-A", cached);
        Assert.Equal("u1", auth.Uid);
        // The refresh token is a credential: the secrets file holds it, the preference file never does.
        Assert.Equal("r1", Secrets.Get(FirebaseAuthRest.RefreshKey));
        // Written out first, so that the file read below holds the current preferences and the
        // check means something.
        Prefs.Save();
        Assert.DoesNotContain("r1", File.ReadAllText(Prefs.Store.Path), StringComparison.Ordinal);
    }

    /// <summary>
    /// A token is renewed about a minute before it ends: with 3600 s it is still used at 3539 and
    /// replaced at 3541. A life of 30 s falls inside that minute at once, and one that can't be
    /// read counts as already over.
    /// </summary>
    [Theory]
    [InlineData("3600", 3539, false)]
    [InlineData("3600", 3541, true)]
    [InlineData("30", 0, true)]
    [InlineData("soon", 0, true)]
    public void ALifetimeDecidesWhenTheNextCallFetchesAgain(string life, int laterSeconds, bool fetchesAgain)
    {
        using var id = new LoopbackServer((_, _) => (200, TokenJson("tok", life)));
        FirebaseAuthRest auth = Client(id);
        DateTime now = DateTime.UtcNow;
        // The lambda reads the local variable, so changing it later moves the client's clock
        // without any waiting.
        auth.Now = () => now;
        Assert.Equal("tok", Fetch(auth));
        now = now.AddSeconds(laterSeconds);
        Fetch(auth);
        Assert.Equal(fetchesAgain ? 2 : 1, id.Asked.Count);
        // After the first sign-up the refresh token is used.
        if (fetchesAgain)
            Assert.StartsWith("/v1/token", id.Asked[1].Path, StringComparison.Ordinal);
    }

    [Fact]
    public void ARefreshAnswered400SignsUpANewAccount()
    {
        // Counts sign-ups, which makes the second account tok2 and uid2. The 30 s life sends the
        // next Fetch straight to a refresh.
        int n = 0;
        using var id = new LoopbackServer((path, _) => path.StartsWith("/v1/token", StringComparison.Ordinal)
            ? (400, "{\"error\":{\"message\":\"INVALID_REFRESH_TOKEN\"}}")
            : (200, TokenJson("tok" + ++n, "30", "uid" + n)));
        FirebaseAuthRest auth = Client(id);
        Assert.Equal("tok1", Fetch(auth));
        // The call that meets the refused refresh gets null and drops the stored refresh token; it
        // takes the following call to sign up again.
        Assert.Null(Fetch(auth));
        Assert.Null(Secrets.Get(FirebaseAuthRest.RefreshKey));
        Assert.Equal("tok2", Fetch(auth));
        Assert.Equal("uid2", auth.Uid);
    }

    /// <summary>
    /// Bix1234 passes for a made-up nickname and yields to the account's name, a chosen one stays,
    /// and "!!" leaves no usable name to change to.
    /// </summary>
    [Theory]
    [InlineData("Bix1234", "Ada Lovelace", "Ada Lovelace")]
    [InlineData("Chosen", "Ada Lovelace", "Chosen")]
    [InlineData("Bix1234", "!!", "Bix1234")]
    public void ALinkConflictMovesToTheOwningAccountAndAMadeUpNicknameGivesWay(string before, string accountName, string after)
    {
        // The order of the tests matters: a body carrying the guest's token is the attempt to link
        // and gets the conflict, a signInWithIdp without it is the retry and gets the owner's
        // account, and anything else is the first sign-up. The owner's "google-tok" does not begin
        // with tok, so it is not taken for the guest's.
        using var id = new LoopbackServer((path, body) => body.Contains("\"idToken\":\"tok", StringComparison.Ordinal)
            ? (400, "{\"error\":{\"message\":\"FEDERATED_USER_ID_ALREADY_LINKED\"}}")
            : path.Contains("signInWithIdp", StringComparison.Ordinal) ? (200, TokenJson("google-tok", "3600", "owner", "r-owner")) : (200, TokenJson("tok", "3600")));
        FirebaseAuthRest auth = Client(id);
        PlayerProfile.Nickname = before;
        string? linkTo = Fetch(auth);
        // Success is reported as null, so the wait needs a start value that is neither null nor a
        // likely error text.
        string? error = "pending";
        auth.SignInWithIdp("id_token=x&providerId=google.com", linkTo, "google", "ada@example.com", "Google", e => error = e, PlayerProfile.AccountName(accountName, null));
        Pump(() => error != "pending");
        Assert.Null(error);
        Assert.Equal(("owner", true, "ada@example.com"), (auth.Uid, auth.IsGoogle, auth.GoogleLabel));
        Assert.Equal(after, PlayerProfile.Nickname);
        // The retry without the link leaves the empty link out of its body.
        Assert.DoesNotContain("\"idToken\"", id.Asked[^1].Body, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedServerDeletionLeavesEveryKey()
    {
        using var id = new LoopbackServer((_, _) => (200, TokenJson("tok", "3600")));
        using var server = new LoopbackServer((_, _) => (500, "{}"));
        Backend.Reset(Config(server.Url, id.Url));
        FirebaseAuthRest auth = Backend.Auth!;
        Fetch(auth);
        // The results are thrown away: the two reads are here so that whatever they store is among
        // the keys compared after the failure.
        _ = PlayerProfile.Nickname;
        _ = PlayerProfile.Id;
        Ranking.AddPending(new PendingSubmission("a1", "LR1.x"));
        string[] keys = Prefs.Store.Keys();
        string? error = "pending";
        auth.DeleteAccount(e => error = e);
        Pump(() => error != "pending");
        Assert.Equal("The server couldn't delete the account (500). Try again.", error);
        Assert.Equal(keys, Prefs.Store.Keys());
        Assert.Equal("r1", Secrets.Get(FirebaseAuthRest.RefreshKey));
        // The game's server is asked first and its failure stops the rest. Were the identity
        // account deleted anyway, the retry the message asks for would have no account to sign in
        // with.
        Assert.Equal(0, id.Count("/v1/accounts:delete"));
    }

    [Fact]
    public void ADeletionForgetsTheAccountAndTheNextTokenIsANewOne()
    {
        int n = 0;
        using var id = new LoopbackServer((path, _) => path.Contains("delete", StringComparison.Ordinal) ? (200, "{}") : (200, TokenJson("tok" + ++n, "3600", "uid" + n)));
        using var server = new LoopbackServer((_, _) => (200, "{}"));
        Backend.Reset(Config(server.Url, id.Url));
        FirebaseAuthRest auth = Backend.Auth!;
        Fetch(auth);
        string nick = PlayerProfile.Nickname;
        string? error = "pending";
        auth.DeleteAccount(e => error = e);
        Pump(() => error != "pending");
        Assert.Null(error);
        // The server must be told with the old account's token, so the request has to go out
        // before that token is forgotten.
        Assert.Equal("Bearer tok1", server.Asked.Single().Auth);
        Assert.Equal("", auth.Uid);
        Assert.Null(Secrets.Get(FirebaseAuthRest.RefreshKey));
        Assert.Equal("tok2", Fetch(auth));
        Assert.Equal(1, id.Count("/v1/accounts:delete"));
        // Has comes first so that Nickname is not read when no key is stored; either no nickname
        // is left or it is a different one.
        Assert.False(Prefs.Has(PlayerProfile.NicknameKey) && PlayerProfile.Nickname == nick);
    }
}
