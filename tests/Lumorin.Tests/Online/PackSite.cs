using System.Text;

namespace Lumorin.Tests.Online;

/// <summary>
/// What the pack tests' loopback server serves: "/catalog" answers <see cref="Catalog"/>, "/files/NAME"
/// the bytes of <see cref="Files"/>. A name in <see cref="CutMidBody"/> closes the connection half way
/// through its body; one in <see cref="Fail"/> answers 500; everything else is a 404.
/// </summary>
public sealed class PackSite
{
    public string Catalog = "{\"version\":1,\"packs\":[]}";
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly HashSet<string> CutMidBody = new(StringComparer.Ordinal);
    public readonly HashSet<string> Fail = new(StringComparer.Ordinal);

    /// <summary>When set, "/catalog" answers a valid catalogue whose one pack name runs this many bytes, without a declared length.</summary>
    public long EndlessCatalogBytes;

    public LoopbackAnswer Answer(LoopbackRequest r)
    {
        string name = r.Path.StartsWith("/files/", StringComparison.Ordinal) ? Uri.UnescapeDataString(r.Path["/files/".Length..]) : "";
        LoopbackAnswer a = r.Path == "/catalog" ? LoopbackAnswer.Bytes(200, Encoding.UTF8.GetBytes(Catalog))
            : Fail.Contains(name) ? LoopbackAnswer.Bytes(500, "{\"error\":\"broken\"}"u8.ToArray())
            : Files.TryGetValue(name, out byte[]? data) ? LoopbackAnswer.Bytes(200, data)
            : LoopbackAnswer.Bytes(404, "{\"error\":\"No such file\"}"u8.ToArray());
        a.CutMidBody = CutMidBody.Contains(name);
        if (r.Path == "/catalog" && EndlessCatalogBytes > 0)
            a.WriteBody = Endless;
        return a;
    }

    private async Task Endless(Stream s)
    {
        await s.WriteAsync("{\"version\":9,\"packs\":[{\"id\":\"flood\",\"name\":\""u8.ToArray());
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        for (long sent = 0; sent < EndlessCatalogBytes; sent += chunk.Length)
            await s.WriteAsync(chunk);
        await s.WriteAsync("\"}]}"u8.ToArray());
    }
}
