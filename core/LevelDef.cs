namespace Lumorin.Core;

/// <summary>
/// One stage file. Field names are the JSON keys; an absent key keeps the default below and keys
/// the record does not hold are ignored (see <see cref="StageFile"/>).
/// </summary>
public sealed class LevelDef
{
    public string? Id;
    public string? Name;
    public string? NameKo;
    public string? Difficulty;
    public int Bpm = 120;
    public int TilesPerBeat = 4;
    public string? Music;
    public int OffsetMs;
    public float JumpBeats = 1f;
    public int JudgeDiv = 2;
    public int Key = 57;
    public int[]? Progression = [0];
    public string? Scene;
    public string? Fever;
    public string[]? Palette;
    public string[]? Segments;
    public int[]? Notes;
}
