using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumorin.Online;

/// <summary>
/// JSON of the backend and the identity service: camel-case keys on PascalCase fields, unknown
/// keys ignored, absent keys keep the record's defaults. Reading never throws.
/// </summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The record, or null for an empty, malformed or null text.</summary>
    public static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
