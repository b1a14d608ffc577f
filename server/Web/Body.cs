using System.Text.Json;

namespace Lumorin.Server.Web;

/// <summary>Reads request bodies within their endpoint's limit.</summary>
public static class Body
{
    /// <summary>The body mapped onto <typeparamref name="T"/>, or null when it is not that JSON.</summary>
    public static async Task<T?> JsonAsync<T>(HttpContext ctx) where T : class
    {
        byte[] bytes = await BytesAsync(ctx);
        if (bytes.Length == 0)
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static async Task<byte[]> BytesAsync(HttpContext ctx)
    {
        using var buffer = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
        return buffer.ToArray();
    }

    /// <summary>True when the body is one JSON object (telemetry is stored as sent, but never junk).</summary>
    public static bool IsJsonObject(byte[] bytes)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
