/*
 * Sends differently built ID tokens to a live server's profile endpoint and checks whether it
 * answers 200 or 401. Cases pairs a row's name with the expected outcome, and the theory's switch
 * turns that name into a token, so the two lists must stay in step. xunit makes a new instance for
 * each row, so InitializeAsync and DisposeAsync start and end a server around every one. Two
 * further tests cover endpoints that need no token and options refused at start-up.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>Each row breaks one rule of the ID token and nothing else.</summary>
public sealed class TokenTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before it runs the test method.
    /// </summary>
    private LiveServer _server = null!;

    public async Task InitializeAsync() => _server = await SqliteHost.It.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Rows hold names rather than tokens because a token needs the clock and keys of a running
    /// server, which this static property cannot reach. A name without an arm in the switch ends in
    /// an ArgumentException.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "well formed", true },
        { "exp at the skew edge", true },
        { "exp one second past the skew", false },
        { "iat at the skew edge", true },
        { "iat one second past the skew", false },
        { "alg none", false },
        { "HS256", false },
        { "wrong aud", false },
        { "wrong iss", false },
        { "unknown kid", false },
        { "sub of 0 characters", false },
        { "sub of 1 character", true },
        { "sub of 128 characters", true },
        { "sub of 129 characters", false },
        { "two segments", false },
        { "no exp", false },
        // Claims of the wrong JSON type, each still meaning the right value.
        { "aud as a list holding the project", false },
        { "iat as a text", false },
        { "exp as a text", false },
        { "sub as a number", false },
        { "auth_time as a text", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TokensAreCheckedLikeTheIdentityServiceDoes(string name, bool accepted)
    {
        // Times come from the server's clock, not the machine's, because the edge rows differ by a
        // single second: exp at now - 300 passes and now - 301 is refused, while iat passes at now
        // + 300 and is refused at now + 301.
        DateTimeOffset now = _server.Clock.Now;
        TestKeys keys = _server.Keys;
        string uid = "token-user";
        // Apart from the unsigned and HS256 rows, each arm starts from the same call as the
        // well-formed one and alters one claim, the key or the number of segments, so an
        // unexpected answer points at that rule.
        string token = name switch
        {
            "well formed" => keys.Token(uid, now),
            "exp at the skew edge" => keys.Token(uid, now, c => c["exp"] = now.AddSeconds(-300).ToUnixTimeSeconds()),
            "exp one second past the skew" => keys.Token(uid, now, c => c["exp"] = now.AddSeconds(-301).ToUnixTimeSeconds()),
            "iat at the skew edge" => keys.Token(uid, now, c => c["iat"] = now.AddSeconds(300).ToUnixTimeSeconds()),
            "iat one second past the skew" => keys.Token(uid, now, c => c["iat"] = now.AddSeconds(301).ToUnixTimeSeconds()),
            "alg none" => TestKeys.Unsigned(uid, now),
            "HS256" => keys.Hs256(uid, now),
            "wrong aud" => keys.Token(uid, now, c => c["aud"] = "someone-else"),
            "wrong iss" => keys.Token(uid, now, c => c["iss"] = "https://securetoken.google.com/someone-else"),
            "unknown kid" => keys.Token(uid, now, stranger: true),
            "sub of 0 characters" => keys.Token(uid, now, c => c["sub"] = ""),
            "sub of 1 character" => keys.Token(uid, now, c => c["sub"] = "x"),
            "sub of 128 characters" => keys.Token(uid, now, c => c["sub"] = new string('a', 128)),
            "sub of 129 characters" => keys.Token(uid, now, c => c["sub"] = new string('a', 129)),
            "two segments" => string.Join('.', keys.Token(uid, now).Split('.')[..2]),
            "no exp" => keys.Token(uid, now, c => c.Remove("exp")),
            "aud as a list holding the project" => keys.Token(uid, now, c => c["aud"] = new[] { TestKeys.Project }),
            "iat as a text" => keys.Token(uid, now, c => c["iat"] = now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "exp as a text" => keys.Token(uid, now, c => c["exp"] = now.AddHours(1).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "sub as a number" => keys.Token(uid, now, c => c["sub"] = 12345),
            "auth_time as a text" => keys.Token(uid, now, c => c["auth_time"] = now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException(name),
        };
        Answer a = await _server.SendAsync(HttpMethod.Get, "/profile", null, token);
        Assert.Equal(accepted ? 200 : 401, a.Status);
        // A refusal must also carry an error text; a bare 401 fails the row.
        if (!accepted)
            Assert.NotEmpty(a.Error);
    }

    [Fact]
    public async Task EndpointsWithoutATokenRuleAnswerWithoutOne()
    {
        Assert.Equal(401, (await _server.GetAsync("/friends")).Status);
        Assert.Equal(200, (await _server.GetAsync("/periods")).Status);
        Assert.Equal(200, (await _server.GetAsync("/catalog")).Status);
        // An unreadable token must not turn an open endpoint into a refusal.
        Assert.Equal(200, (await _server.SendAsync(HttpMethod.Get, "/catalog", null, "not.a.token")).Status);
    }

    [Fact]
    public async Task EmulatorModeNeedsDevelopmentMode()
    {
        var o = new ServerOptions { DataDir = ServerHost.TempDir(), AuthEmulator = "127.0.0.1:9099", Urls = "http://127.0.0.1:0" };
        // The refusal is expected while the app is being built, before any request. The message
        // check tells it from other argument errors.
        ArgumentException e = await Assert.ThrowsAsync<ArgumentException>(() => ServerApp.BuildAsync(o));
        Assert.Contains("development", e.Message);
    }
}
