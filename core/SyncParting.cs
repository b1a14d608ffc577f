using System.Globalization;

namespace Lumorin.Core;

/// <summary>Where a re-run first leaves the run a trail describes: the tick, the tile under the runner and the field.</summary>
public sealed class SyncParting
{
    public int Tick;
    public int Tile;
    public string Field = "";

    public double Seconds => Tick / (double)Fx.TicksPerSecond;

    /// <summary>"the server's run leaves yours at 12.0 s, tile 96: Y differs", with <paramref name="ours"/> naming the re-run.</summary>
    public string Describe(string ours = "the server's run", string theirs = "yours") =>
        ours + " leaves " + theirs + " at " + Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, tile "
        + Tile.ToString(CultureInfo.InvariantCulture) + ": " + Field + " differs";
}
