namespace Lumorin.Shared;

/// <summary>
/// One pack of the catalogue: the server's import manifest and stored entry, and what the game
/// reads, caches and downloads from. A pack that names no colour shows in the game's pink.
/// </summary>
public sealed class PackJ
{
    public string Id = "";
    public string Name = "";
    public string NameKo = "";
    public string Month = "";
    public string Color = "#ff5ca8";
    public int Order;
    public long Bytes;
    public List<StageJ> Stages = [];

    /// <summary>One stage of a pack: its level file and song by content-addressed name, with sizes and the level hash.</summary>
    public sealed class StageJ
    {
        public string Id = "";
        public string Name = "";
        public string NameKo = "";
        public string Difficulty = "";
        public string Hash = "";
        public string Level = "";
        public string Music = "";
        public int Bpm;
        public long LevelBytes;
        public long MusicBytes;
    }
}
