using Lumorin.Core;

namespace Lumorin.Editor;

/// <summary>Everything of a stage being made but its tiles: the fields a stage file carries.</summary>
public sealed record StageFields
{
    public string Id { get; init; } = "my-stage";
    public string Name { get; init; } = "My stage";
    public int Bpm { get; init; } = 120;
    public int TilesPerBeat { get; init; } = 4;
    public int JudgeDiv { get; init; } = 2;
    public string Scene { get; init; } = "hills";
    public string Fever { get; init; } = "";
    public string[] Palette { get; init; } = [];
    public int OffsetMs { get; init; }

    /// <summary>The song's file name in the "stages" folder; empty for the synthesised song.</summary>
    public string Song { get; init; } = "";

    public static StageFields From(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        return new StageFields
        {
            Id = def.Id ?? "my-stage",
            Name = def.Name ?? "",
            Bpm = def.Bpm,
            TilesPerBeat = def.TilesPerBeat,
            JudgeDiv = def.JudgeDiv,
            Scene = def.Scene ?? "",
            Fever = def.Fever ?? "",
            Palette = [.. def.Palette ?? []],
            OffsetMs = def.OffsetMs,
            Song = def.Music ?? "",
        };
    }
}
