using Lumorin.Core;
using static Lumorin.Shared.BoardWire;

namespace Lumorin.Server.Boards;

/// <summary>
/// Where a refused run parts from the game's own: the sync trail the game sent beside the replay,
/// against the trail of the server's re-run. Only a run whose score or finish differs costs the
/// second re-run, and a trail is read no further than the run's own length.
/// </summary>
public static class SubmitTrail
{
    public static PartingJ? Parting(SubmitCheck.Verdict v, string? trail)
    {
        if (trail is null || v.Check is not { } check || v.Replay is not { } replay || v.Level is not { } level)
            return null;
        if (check.Won && check.Score == replay.ClaimedScore)
            return null;
        SyncTrail theirs;
        try
        {
            theirs = SyncTrail.Decode(trail, ReplayCheck.TickLimit(level));
        }
        catch (FormatException)
        {
            return null;
        }
        SyncParting? p = SyncTrail.Compare(level, SyncTrail.Of(level, replay), theirs);
        return p is null ? null : new PartingJ { Seconds = Math.Round(p.Seconds, 3), Tile = p.Tile, Field = p.Field, Text = p.Describe() };
    }
}
