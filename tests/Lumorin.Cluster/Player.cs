using System.Text;
using System.Text.Json;

namespace Lumorin.Cluster;

/// <summary>A made-up player: an account id, the unsigned token a development server takes, and an address behind the proxy.</summary>
public sealed class Player
{
    public readonly string Uid;
    public readonly string Token;
    public readonly string Address;
    public readonly string Country;

    private static readonly string[] Countries = ["kr", "us", "jp", "de", "br"];

    public Player(string uid, int n)
    {
        Uid = uid;
        Address = "198.18." + (n / 250 % 250) + "." + (n % 250 + 1);
        Country = Countries[n % Countries.Length];
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var claims = new Dictionary<string, object>
        {
            ["iss"] = "https://securetoken.google.com/" + Cluster.Project,
            ["aud"] = Cluster.Project,
            ["sub"] = uid,
            ["user_id"] = uid,
            ["auth_time"] = now - 60,
            ["iat"] = now - 60,
            ["exp"] = now + 3 * 3600,
        };
        Token = B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(JsonSerializer.Serialize(claims)) + ".";
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
