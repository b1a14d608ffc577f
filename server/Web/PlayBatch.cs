using System.Text.Json;
using Lumorin.Shared;

namespace Lumorin.Server.Web;

/// <summary>Whether an upload to the play log is the game's batch of play records.</summary>
public static class PlayBatch
{
    /// <summary>
    /// True for an object whose "plays" holds one to <see cref="PlayWire.MaxPlays"/> records, each
    /// naming the stage it was played on (a stage may lack an id) and with every field of its kind.
    /// </summary>
    public static bool IsValid(byte[] body)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("plays", out JsonElement plays)
                || plays.ValueKind != JsonValueKind.Array
                || plays.GetArrayLength() is 0 or > PlayWire.MaxPlays)
                return false;
            foreach (JsonElement p in plays.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("stage", out JsonElement stage) || stage.ValueKind != JsonValueKind.String)
                    return false;
                if (p.Deserialize<PlayRecord>(Json.Options) is not { Device: not null, Platform: not null })
                    return false;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
