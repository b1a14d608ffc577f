/*
 * Issues JWTs for the tests and serves the certificate that verifies them. GetAsync starts one
 * shared instance on first use, which creates two RSA keys, self-signs a certificate for one and
 * publishes it as a JSON map from key id to PEM text. Token, Hs256 and Unsigned all start from
 * Claims, so their tokens differ only in how they are signed and in what a tweak edits.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// A key server on loopback publishing one RS256 certificate the way the identity service does, and
/// the tokens signed with it (plus a key it does not publish, for the unknown-key case).
/// </summary>
public sealed class TestKeys
{
    public const string Project = "test-lumorin";
    public const string Kid = "test-key-1";

    /// <summary>
    /// Holding the task itself lets concurrent callers await a single start; a failed start is kept
    /// as well and reaches later callers.
    /// </summary>
    private static readonly Lazy<Task<TestKeys>> Shared = new(StartAsync);

    public static Task<TestKeys> GetAsync() => Shared.Value;

    /// <summary>
    /// Address of the key map, empty until StartAsync has a bound port.
    /// </summary>
    public string Url = "";
    private readonly RsaSecurityKey _key;
    private readonly RsaSecurityKey _stranger;
    private WebApplication? _app;

    private TestKeys()
    {
        _key = new RsaSecurityKey(RSA.Create(2048)) { KeyId = Kid };
        // This id goes into the token's kid header, where it matches no entry in the published
        // map.
        _stranger = new RsaSecurityKey(RSA.Create(2048)) { KeyId = "not-published" };
    }

    private static async Task<TestKeys> StartAsync()
    {
        var keys = new TestKeys();
        // The certificate carries the public half of _key. Its validity starts a day back, so it
        // already holds when the tests begin.
        var req = new CertificateRequest("CN=test keys", keys._key.Rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using X509Certificate2 cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        string map = JsonSerializer.Serialize(new Dictionary<string, string> { [Kid] = cert.ExportCertificatePem() });

        WebApplicationBuilder b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after the start.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = b.Build();
        app.MapGet("/keys", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(map, "application/json");
        });
        await app.StartAsync();
        keys._app = app;
        keys.Url = app.Urls.First() + "/keys";
        return keys;
    }

    /// <summary>A well-formed token for <paramref name="uid"/> at the clock's time; the tweak edits its claims.</summary>
    public string Token(string uid, DateTimeOffset now, Action<Dictionary<string, object>>? tweak = null, bool stranger = false)
    {
        Dictionary<string, object> claims = Claims(uid, now);
        // The tweak runs before signing, so the signature stays valid for the edited claims.
        tweak?.Invoke(claims);
        // By default the handler fills in missing time claims, which would put back an exp that a
        // test removed.
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(JsonSerializer.Serialize(claims),
            new SigningCredentials(stranger ? _stranger : _key, SecurityAlgorithms.RsaSha256));
    }

    /// <summary>
    /// The token counts as issued one minute ago and expires in 59, a lifetime of one hour.
    /// </summary>
    public static Dictionary<string, object> Claims(string uid, DateTimeOffset now) => new()
    {
        ["iss"] = "https://securetoken.google.com/" + Project,
        ["aud"] = Project,
        ["auth_time"] = now.AddMinutes(-5).ToUnixTimeSeconds(),
        ["user_id"] = uid,
        ["sub"] = uid,
        ["iat"] = now.AddMinutes(-1).ToUnixTimeSeconds(),
        ["exp"] = now.AddMinutes(59).ToUnixTimeSeconds(),
    };

    /// <summary>A token signed with a shared secret under the published key id.</summary>
    public string Hs256(string uid, DateTimeOffset now)
    {
        // The random secret borrows the published id, so a lookup by kid succeeds and the
        // algorithm is what differs.
        var key = new SymmetricSecurityKey(RandomNumberGenerator.GetBytes(32)) { KeyId = Kid };
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }
            .CreateToken(JsonSerializer.Serialize(Claims(uid, now)), new SigningCredentials(key, SecurityAlgorithms.HmacSha256));
    }

    /// <summary>An unsigned token, as the emulator issues.</summary>
    public static string Unsigned(string uid, DateTimeOffset now)
    {
        static string B64(string s) => Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(s));
        // The trailing dot leaves an empty signature, so the token still has three segments.
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(JsonSerializer.Serialize(Claims(uid, now))) + ".";
    }
}
