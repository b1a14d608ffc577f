using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumorin.Engine.Storage;

/// <summary>
/// Maps plain records to JSON: public fields and properties by their own names, in declaration
/// order; keys absent from the text keep the record's defaults (field initialisers or optional
/// constructor parameters). Unknown keys are ignored.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private static readonly JsonSerializerOptions _indented = new(Options) { WriteIndented = true };

    /// <summary>Parses one record; a malformed text throws <see cref="FormatException"/>.</summary>
    public static T Read<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new FormatException("JSON record is null");
        }
        catch (JsonException e)
        {
            throw new FormatException("malformed JSON: " + e.Message, e);
        }
    }

    public static bool TryRead<T>(string json, out T? value)
    {
        try
        {
            value = Read<T>(json);
            return true;
        }
        catch (FormatException)
        {
            value = default;
            return false;
        }
    }

    public static string Write<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? _indented : Options);
}
