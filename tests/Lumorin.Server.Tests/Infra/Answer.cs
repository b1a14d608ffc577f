using System.Text.Json;

namespace Lumorin.Server.Tests.Infra;

/// <summary>One HTTP answer: status, body text, its JSON when it is JSON, and Retry-After.</summary>
public sealed record Answer(int Status, string Text, JsonElement Json, string? RetryAfter)
{
    public string Error => Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty("error", out JsonElement e) ? e.GetString() ?? "" : "";

    public JsonElement this[string key] => Json.GetProperty(key);
}
