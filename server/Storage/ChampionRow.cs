namespace Lumorin.Server.Storage;

/// <summary>The winner of an ended board, frozen when the board closed.</summary>
public sealed class ChampionRow
{
    public string Uid = "";
    public int Score;
    public double Accuracy;
    public long RunId;
}
