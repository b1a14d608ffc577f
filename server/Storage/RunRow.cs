namespace Lumorin.Server.Storage;

/// <summary>One verified run: what the core's re-run established, and the replay that proves it.</summary>
public sealed class RunRow
{
    public long Id;
    public string Uid = "";
    public string Stage = "";
    public int Score;
    public double Accuracy;
    public string Replay = "";
    /// <summary>Digest of the stage and the run's launches: the same run sent again, however its input or anything else was edited.</summary>
    public string InputKey = "";
    public string Character = "";
    public string Pet = "";
    public string Head = "";
    public string Face = "";
    public string Neck = "";
    public long VerifiedAtMs;
}
