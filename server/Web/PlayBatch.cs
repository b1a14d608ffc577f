using System.Text.Json;
using Lumorin.Shared;

namespace Lumorin.Server.Web;

/// <summary>Whether an upload to the play log is the game's batch of play records.</summary>
public static class PlayBatch
{
    /// <summary>
    /// True for an object whose "plays" holds one to <see cref="PlayWire.MaxPlays"/> records, each
    /// with its fields of the right kinds and the stage it was played on.
    /// </summary>
    public static bool IsValid(byte[] body)
    {
        PlayWire.BatchJ? batch;
        try
        {
            batch = JsonSerializer.Deserialize<PlayWire.BatchJ>(body, Json.Options);
        }
        catch (JsonException)
        {
            return false;
        }
        if (batch?.Plays is not { Count: > 0 and <= PlayWire.MaxPlays } plays)
            return false;
        return plays.All(p => p is { Stage.Length: > 0 } && p.Device is not null && p.Platform is not null);
    }
}
