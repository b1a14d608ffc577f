using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Lumorin.Server.Identity;

/// <summary>
/// Checks the identity service's ID tokens as its own server libraries do: RS256 with a known key
/// id, the project as audience, its secure-token issuer, issue and expiry times within five minutes
/// of skew, and a subject of 1 to 128 characters. The local emulator signs nothing, so emulator mode
/// skips only the signature and key-id checks.
/// </summary>
public sealed class TokenVerifier
{
    public static readonly TimeSpan Skew = TimeSpan.FromSeconds(300);
    public const string IssuerPrefix = "https://securetoken.google.com/";

    private readonly string _project;
    private readonly SigningKeys? _keys;
    private readonly bool _emulator;
    private readonly TimeProvider _clock;
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    public TokenVerifier(string project, SigningKeys? keys, bool emulator, TimeProvider clock)
    {
        _project = project;
        _keys = keys;
        _emulator = emulator;
        _clock = clock;
        if (!emulator && keys is null)
            throw new ArgumentException("token checks need the service's keys");
    }

    /// <summary>The account id the token proves, or null with the reason it was refused.</summary>
    public async Task<(string? Uid, string Reason)> VerifyAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Split('.').Length != 3)
            return (null, "token is not a signed token");
        JsonWebToken jwt;
        try
        {
            jwt = new JsonWebToken(token);
        }
        catch (ArgumentException)
        {
            return (null, "token cannot be read");
        }

        SecurityKey? key = null;
        if (!_emulator)
        {
            if (jwt.Alg != SecurityAlgorithms.RsaSha256)
                return (null, "token algorithm is not RS256");
            if (string.IsNullOrEmpty(jwt.Kid))
                return (null, "token has no key id");
            key = await _keys!.FindAsync(jwt.Kid);
            if (key is null)
                return (null, "token key id is unknown");
        }

        var parameters = new TokenValidationParameters
        {
            ValidAudience = _project,
            ValidIssuer = IssuerPrefix + _project,
            ValidateAudience = true,
            ValidateIssuer = true,
            ValidateLifetime = true,
            RequireExpirationTime = true,
            ClockSkew = Skew,
            // The server's own clock, so that tests can stand at the edge of the skew.
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                DateTime now = _clock.GetUtcNow().UtcDateTime;
                return expires is DateTime exp && exp + Skew >= now && (notBefore is not DateTime nbf || nbf - Skew <= now);
            },
            ValidateIssuerSigningKey = false,
            TryAllIssuerSigningKeys = false,
        };
        if (_emulator)
        {
            parameters.RequireSignedTokens = false;
            parameters.SignatureValidator = (text, _) => new JsonWebToken(text);
        }
        else
        {
            parameters.RequireSignedTokens = true;
            parameters.ValidAlgorithms = [SecurityAlgorithms.RsaSha256];
            parameters.IssuerSigningKey = key;
        }

        TokenValidationResult result = await _handler.ValidateTokenAsync(jwt, parameters);
        if (!result.IsValid)
            return (null, "token refused: " + (result.Exception?.GetType().Name ?? "invalid"));
        string? wrongType = ClaimTypes(jwt);
        if (wrongType is not null)
            return (null, wrongType);

        DateTimeOffset now = _clock.GetUtcNow();
        if (!jwt.TryGetPayloadValue("iat", out long iat) || DateTimeOffset.FromUnixTimeSeconds(iat) > now + Skew)
            return (null, "token issued in the future");
        if (jwt.TryGetPayloadValue("auth_time", out long authTime) && DateTimeOffset.FromUnixTimeSeconds(authTime) > now + Skew)
            return (null, "token signed in in the future");
        if (!jwt.TryGetPayloadValue("sub", out string? sub) || sub is null || sub.Length is < 1 or > 128)
            return (null, "token subject is not 1 to 128 characters");
        return (sub, "");
    }

    /// <summary>
    /// The claims as the identity service writes them, by JSON type: the library is lenient (an
    /// audience list, times as text, a numeric subject all pass it), the service never is.
    /// </summary>
    private string? ClaimTypes(JsonWebToken jwt)
    {
        try
        {
            using JsonDocument payload = JsonDocument.Parse(Base64UrlEncoder.DecodeBytes(jwt.EncodedPayload));
            JsonElement claims = payload.RootElement;
            if (claims.ValueKind != JsonValueKind.Object)
                return "token claims are not an object";
            if (!claims.TryGetProperty("aud", out JsonElement aud) || aud.ValueKind != JsonValueKind.String || aud.GetString() != _project)
                return "token audience is not the project as one text";
            if (!claims.TryGetProperty("sub", out JsonElement sub) || sub.ValueKind != JsonValueKind.String)
                return "token subject is not a text";
            foreach (string time in new[] { "iat", "exp" })
            {
                if (!claims.TryGetProperty(time, out JsonElement t) || t.ValueKind != JsonValueKind.Number)
                    return "token " + time + " is not a number";
            }
            if (claims.TryGetProperty("auth_time", out JsonElement authTime) && authTime.ValueKind != JsonValueKind.Number)
                return "token auth_time is not a number";
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            return "token claims cannot be read";
        }
    }
}
