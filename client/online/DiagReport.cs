namespace Lumorin.Online;

/// <summary>One crash, error or player report as it is queued on disk and sent to the server.</summary>
public sealed class DiagReport
{
    public string Id = "";
    public string Kind = "";
    public string Message = "";
    public string Stack = "";

    /// <summary>Breadcrumb lines; null until filled from the running log.</summary>
    public string? Logs;

    public string Category = "";
    public string Text = "";
    public string Platform = "";
    public string Device = "";
    public string Os = "";
    public string AppVersion = "";

    /// <summary>The runtime the game runs on (".NET 10.0.1").</summary>
    public string Runtime = "";

    public string Lang = "";

    /// <summary>Where the player was; null until filled from the current context.</summary>
    public string? Screen;

    public string Stage = "";
    public int MemoryMb;
    public int SessionSec;
    public int UsedMemoryMb;
    public int FreezeSec;
    public bool Practice;
    public string At = "";
}
