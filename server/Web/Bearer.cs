using System.Security.Cryptography;
using System.Text;

namespace Lumorin.Server.Web;

/// <summary>The bearer token a request carries, and a short key for it that the rate limits count by.</summary>
public static class Bearer
{
    public static string? Token(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// The limits run before the token is checked, so they count by the token itself: a forged
    /// token that names another player spends only its own budget, never that player's.
    /// </summary>
    public static string? Key(HttpContext ctx)
    {
        string? token = Token(ctx);
        if (string.IsNullOrEmpty(token))
            return null;
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), digest);
        return Convert.ToHexStringLower(digest[..16]);
    }
}
