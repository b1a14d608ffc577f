using System;
using System.Text.Json;

namespace Lumorin.Core;

/// <summary>Reads and writes stage files; the game, the server and the tools share this mapping.</summary>
public static class StageFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>Parses a stage file. Malformed JSON, or a value of the wrong type, is a format error.</summary>
    public static LevelDef Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        LevelDef? def;
        try
        {
            def = JsonSerializer.Deserialize<LevelDef>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException("stage file is not valid JSON: " + e.Message, e);
        }
        return def ?? throw new FormatException("stage file is not valid JSON: it holds null");
    }

    public static string Write(LevelDef def) => JsonSerializer.Serialize(def, Options);
}
