/*
 * Tests StageEditor's edits, undo history and column operations, and the way from a stage
 * definition to a draft and back. Edits go through the editor and are judged by its grid, its
 * revision or the stage file its draft would write. Fresh supplies an empty draft and File turns
 * the current one into text, so two states are equal when their files are.
 */
using Lumorin.Core;
using Lumorin.Editor;

namespace Lumorin.Tests.Editor;

public class StageEditorTests
{
    private static StageEditor Fresh(int width = 24) =>
        new(new StageDraft(new StageFields { Id = "t", Name = "T" }, new StageGrid(width)));

    /// <summary>
    /// Hides System.IO.File inside this class, so a bare File here is this method.
    /// </summary>
    private static string File(StageEditor e) => StageFile.Write(e.Draft.ToDef());

    /// <summary>
    /// An edit added here must change the draft that the test prepares, or its first assertion
    /// fails. Fill and delete are given their corners in reverse order.
    /// </summary>
    public static TheoryData<string, Func<StageEditor, bool>> Edits => new()
    {
        { "paint", e => e.Paint(3, 0, '^') },
        { "a note", e => e.Paint(5, 2, EditorPalette.Note) },
        { "fill", e => e.Fill(8, 2, 6, 0, '#') },
        { "insert", e => e.InsertColumns(2, 3) },
        { "delete", e => e.DeleteColumns(4, 1) },
        { "paste", e =>
            {
                e.Copy(0, 5);
                return e.Paste(10);
            } },
        { "fields", e => e.SetFields(f => f with { Bpm = 150, Palette = ["#112233"] }) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EveryEditIsUndoneAndRedoneToTheExactStageFile(string edit, Func<StageEditor, bool> apply)
    {
        StageEditor e = Fresh();
        // Content for the edits to disturb: deleting columns 4 to 1 takes the first two tiles, and
        // undo has to bring them back.
        e.Paint(1, 0, '_');
        e.Paint(4, 1, 'O');
        e.Paint(6, 3, EditorPalette.Note);
        string before = File(e);
        Assert.True(apply(e), edit + " changed nothing");
        string after = File(e);
        Assert.NotEqual(before, after);
        Assert.True(e.Undo());
        Assert.Equal(before, File(e));
        Assert.True(e.Redo());
        Assert.Equal(after, File(e));
    }

    [Fact]
    public void AnEditThatChangesNothingLeavesNoUndoStepAndNoNewRevision()
    {
        StageEditor e = Fresh();
        // Four ways to change nothing: a dot on an empty cell, '_' above the bottom row, an empty
        // palette replacing an empty one, and column 99 of a grid 24 wide.
        Assert.False(e.Paint(2, 0, '.'));
        Assert.False(e.Paint(2, 1, '_'));
        Assert.False(e.SetFields(f => f with { Palette = [] }));
        Assert.False(e.Paint(99, 0, '#'));
        Assert.False(e.CanUndo);
        Assert.Equal(0, e.Revision);
        e.Paint(2, 0, '#');
        Assert.False(e.Paint(2, 0, '#'));
        Assert.Equal(1, e.Revision);
    }

    [Fact]
    public void ColumnsMoveTheirNotesAndAPastedRangeBringsItsOwn()
    {
        StageEditor e = Fresh(10);
        e.Paint(4, 0, '^');
        e.Paint(4, 2, EditorPalette.Note);
        // Two columns go in at 2, so the tile and the note move from column 4 to 6 and the width
        // becomes 12.
        e.InsertColumns(2, 2);
        Assert.Equal('^', e.Grid.Get(6, 0));
        Assert.True(e.Grid.HasNote(6, 2));
        // The arguments are the two end columns in either order, so this copies 5 and 6. Pasted at
        // 0, the copy of column 6 lands on 1, and the original moves on to 8.
        e.Copy(6, 5);
        e.Paste(0);
        Assert.Equal(14, e.Grid.Width);
        Assert.Equal('^', e.Grid.Get(1, 0));
        Assert.True(e.Grid.HasNote(1, 2) && e.Grid.HasNote(8, 2));
        // Takes out columns 0 and 1 with the pasted note, and the note at 8 slides back to 6.
        e.DeleteColumns(0, 1);
        Assert.Equal(12, e.Grid.Width);
        Assert.Equal([new Cell(6, 2)], e.Grid.Notes);
        // The last column stays, whatever is asked.
        e.DeleteColumns(0, 100);
        Assert.Equal(1, e.Grid.Width);
    }

    [Fact]
    public void ErasingTakesTheTileAndTheNoteOfACell()
    {
        StageEditor e = Fresh();
        e.Paint(3, 1, '#');
        e.Paint(3, 1, EditorPalette.Note);
        e.Fill(0, 0, 5, 5, '.');
        Assert.Equal('.', e.Grid.Get(3, 1));
        Assert.Empty(e.Grid.Notes);
    }

    [Fact]
    public void ADraftReadFromAStageFileCompilesToTheSameTiles()
    {
        var def = new LevelDef
        {
            Id = "s",
            Name = "S",
            Bpm = 132,
            TilesPerBeat = 3,
            Segments = ["....^^..", "...#/..##/.###", "..__..P.", "..O./.../...S", "T..v.."],
            Notes = [3, 1, 9, 2],
        };
        // The same definition is built directly and again after passing through draft, file text
        // and parser; the two levels must match.
        var original = new Level(def);
        LevelDef written = StageDraft.From(def).ToDef();
        var again = new Level(StageFile.Parse(StageFile.Write(written)));
        Assert.Equal((original.Width, original.Height), (again.Width, again.Height));
        // Cells are sorted before comparing, since the draft may list them in another order.
        foreach (Func<Level, IEnumerable<Cell>> kind in new Func<Level, IEnumerable<Cell>>[]
            { l => l.Spikes, l => l.Blocks, l => l.Pads, l => l.Rings, l => l.Saws, l => l.BeatSpikes, l => l.CeilingSpikes, l => l.Notes })
            Assert.Equal(kind(original).OrderBy(c => (c.C, c.R)), kind(again).OrderBy(c => (c.C, c.R)));
        Assert.Equal(Enumerable.Range(0, original.Width).Select(original.IsHole), Enumerable.Range(0, again.Width).Select(again.IsHole));
        Assert.Equal(132, written.Bpm);
    }

    [Fact]
    public void TheHistoryKeepsItsLastHundredEditsOnly()
    {
        StageEditor e = Fresh(200);
        // Twenty edits more than the history holds, one per column, so the oldest twenty can no
        // longer be undone and columns 0 to 19 stay painted. The grid must be wide enough for them
        // all.
        for (int c = 0; c < EditHistory.MaxDepth + 20; c++)
            e.Paint(c, 0, '#');
        int undone = 0;
        while (e.Undo())
            undone++;
        Assert.Equal(EditHistory.MaxDepth, undone);
        Assert.Equal('#', e.Grid.Get(19, 0));
        Assert.Equal('.', e.Grid.Get(20, 0));
    }
}
