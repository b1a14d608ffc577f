using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;

namespace Lumorin.Server.Identity;

/// <summary>
/// The identity service's public keys by key id, fetched from a configurable address and kept for
/// as long as its Cache-Control max-age allows. Reads both the certificate map the service serves
/// and a JSON Web Key Set.
/// </summary>
public sealed class SigningKeys
{
    // A token with an unknown key id may mean the keys rotated, but a flood of made-up ids must not
    // turn into a flood of fetches.
    private static readonly TimeSpan MissRefetchGap = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FallbackLifetime = TimeSpan.FromHours(1);

    private readonly HttpClient _http;
    private readonly string _url;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _fetching = new(1, 1);
    private Dictionary<string, SecurityKey> _keys = new(StringComparer.Ordinal);
    private DateTimeOffset _expires = DateTimeOffset.MinValue;
    private DateTimeOffset _lastFetch = DateTimeOffset.MinValue;

    public SigningKeys(HttpClient http, string url, TimeProvider clock)
    {
        _http = http;
        _url = url;
        _clock = clock;
    }

    /// <summary>The key with this id, or null when the service does not know it.</summary>
    public async Task<SecurityKey?> FindAsync(string kid)
    {
        DateTimeOffset now = _clock.GetUtcNow();
        if (now < _expires && _keys.TryGetValue(kid, out SecurityKey? key))
            return key;
        bool stale = now >= _expires;
        if (stale || now - _lastFetch >= MissRefetchGap)
            await RefreshAsync(stale);
        return _keys.TryGetValue(kid, out key) ? key : null;
    }

    private async Task RefreshAsync(bool stale)
    {
        await _fetching.WaitAsync();
        try
        {
            DateTimeOffset now = _clock.GetUtcNow();
            if (stale ? now < _expires : now - _lastFetch < MissRefetchGap)
                return;
            _lastFetch = now;
            using HttpResponseMessage answer = await _http.GetAsync(_url);
            answer.EnsureSuccessStatusCode();
            string text = await answer.Content.ReadAsStringAsync();
            _keys = Parse(text);
            TimeSpan life = answer.Headers.CacheControl?.MaxAge ?? FallbackLifetime;
            _expires = now + life;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            // Keep the keys we had; the next request tries again.
        }
        finally
        {
            _fetching.Release();
        }
    }

    private static Dictionary<string, SecurityKey> Parse(string text)
    {
        var keys = new Dictionary<string, SecurityKey>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(text);
        if (doc.RootElement.TryGetProperty("keys", out JsonElement _))
        {
            foreach (JsonWebKey jwk in new JsonWebKeySet(text).Keys)
            {
                if (!string.IsNullOrEmpty(jwk.Kid))
                    keys[jwk.Kid] = jwk;
            }
            return keys;
        }
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            X509Certificate2 cert = X509Certificate2.CreateFromPem(p.Value.GetString() ?? "");
            keys[p.Name] = new X509SecurityKey(cert, p.Name);
        }
        return keys;
    }
}
