namespace Lumorin.Shared;

/// <summary>One attempt as the play log sends it: where, how it ended, and how smoothly it ran.</summary>
public sealed class PlayRecord
{
    public string Stage = "";
    public bool Practice;
    public bool Cleared;
    public bool AutoLow;
    public int Pct;
    public int Deaths;
    public int Effects;
    public float Sec;
    public float Fps;
    public float P95Ms;
    public string Device = "";
    public string Platform = "";
}
