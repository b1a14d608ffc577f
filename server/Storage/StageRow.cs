namespace Lumorin.Server.Storage;

/// <summary>A stage a player published, as stored; <see cref="Author"/> is the author's nickname as it stands now.</summary>
public sealed class StageRow
{
    public long Seq;
    public string Id = "";
    public string Uid = "";
    public string Author = "";
    public string Name = "";
    public string Difficulty = "";
    public int Bpm;
    public string Hash = "";

    /// <summary>The content-addressed names of its stage file and its song (empty for the synthesised song).</summary>
    public string Level = "";
    public long LevelBytes;
    public string Music = "";
    public long MusicBytes;

    public long PublishedMs;
    public int Likes;
    public int Plays;
    public StageShown Shown;
}
