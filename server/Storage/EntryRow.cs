namespace Lumorin.Server.Storage;

/// <summary>A player's best on one board, with what a board row shows of them and of the run.</summary>
public sealed class EntryRow
{
    public string Uid = "";
    public int Score;
    public double Accuracy;
    public long RunId;
    public string Character = "";
    public string Pet = "";
    public string[] Outfit = [];
    public string Nickname = "";
    public string Country = "";
    public string Avatar = "";
    public string Photo = "";
    public int Crowns;
}
