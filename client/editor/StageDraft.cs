using Lumorin.Core;

namespace Lumorin.Editor;

/// <summary>A stage being made: its fields and its tiles, turned into an ordinary stage file on demand.</summary>
public sealed class StageDraft
{
    public StageFields Fields;
    public readonly StageGrid Grid;

    public StageDraft(StageFields fields, StageGrid grid)
    {
        Fields = fields;
        Grid = grid;
    }

    /// <summary>An empty stage: a run of ground 64 columns long.</summary>
    public static StageDraft Empty(string id) => new(new StageFields { Id = id }, new StageGrid(64));

    public static StageDraft From(LevelDef def)
    {
        ArgumentNullException.ThrowIfNull(def);
        return new StageDraft(StageFields.From(def), StageGrid.From(new Level(def)));
    }

    /// <summary>The stage file record; segments a bar (four beats) wide so the file reads like the built-in ones.</summary>
    public LevelDef ToDef() => new()
    {
        Id = Fields.Id,
        Name = Fields.Name,
        Bpm = Fields.Bpm,
        TilesPerBeat = Fields.TilesPerBeat,
        JudgeDiv = Fields.JudgeDiv,
        Scene = Fields.Scene.Length > 0 ? Fields.Scene : null,
        Fever = Fields.Fever.Length > 0 ? Fields.Fever : null,
        Palette = Fields.Palette.Length > 0 ? [.. Fields.Palette] : null,
        OffsetMs = Fields.OffsetMs,
        Music = Fields.Song.Length > 0 ? Fields.Song : null,
        Segments = Grid.ToSegments(Math.Clamp(Fields.TilesPerBeat, 1, StageCheck.MaxTilesPerBeat) * 4),
        Notes = Grid.Notes.Count > 0 ? Grid.NotePairs() : null,
    };
}
