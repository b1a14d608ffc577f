namespace Lumorin.Server.Storage;

/// <summary>The winner of an ended board, frozen when the board closed.</summary>
public sealed class ChampionRow
{
    public string Uid = "";
    public int Score;
    public double Accuracy;
    public long RunId;
    public string Stage = "";
    public string Period = "";

    /// <summary>The link of the champion's video; empty until it is stored whole.</summary>
    public string Video = "";
}
