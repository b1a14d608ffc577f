using System.Text;

namespace Lumorin.Testing;

/// <summary>What the loopback server sends back for one request.</summary>
public sealed class LoopbackAnswer
{
    public int Status = 200;
    public byte[] Body = [];
    public string? ContentType;
    public readonly Dictionary<string, string> Headers = new(StringComparer.Ordinal);

    /// <summary>Sends the head and half the body, then resets the connection: a download cut off mid-way.</summary>
    public bool CutMidBody;

    /// <summary>Awaited after half the body has gone out, before the rest: a download that stalls mid-way.</summary>
    public Func<Task>? HoldMidBody;

    /// <summary>When set, writes the body itself after a head without Content-Length, and the connection's end ends it.</summary>
    public Func<Stream, Task>? WriteBody;

    public static LoopbackAnswer Json(int status, string text) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "application/json" };

    public static LoopbackAnswer Text(int status, string text) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "text/plain" };

    public static LoopbackAnswer Bytes(int status, byte[] body, string? contentType = null) =>
        new() { Status = status, Body = body, ContentType = contentType };

    public static LoopbackAnswer Redirect(string location)
    {
        var a = new LoopbackAnswer { Status = 302, ContentType = "application/json" };
        a.Headers["Location"] = location;
        return a;
    }
}
