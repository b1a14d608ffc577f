namespace Lumorin.Testing;

/// <summary>One request as the loopback server read it: header names are lower-case.</summary>
public sealed class LoopbackRequest
{
    public string Method = "";
    public string Path = "";
    public Dictionary<string, string> Headers = new(StringComparer.Ordinal);
    public byte[] BodyBytes = [];

    public string Body => System.Text.Encoding.UTF8.GetString(BodyBytes);

    public string? Auth => Headers.GetValueOrDefault("authorization");

    public string? Header(string name) => Headers.GetValueOrDefault(name.ToLowerInvariant());
}
