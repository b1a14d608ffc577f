namespace Lumorin.Editor;

/// <summary>
/// The edits of the editor on one draft, each undoable: paint and erase a cell, fill a rectangle,
/// copy, paste, insert and delete columns, change the fields. <see cref="Revision"/> counts the
/// changes, so whoever shows the draft or judges it knows when it is out of date.
/// </summary>
public sealed class StageEditor
{
    private readonly EditHistory _history = new();
    private ColumnRange? _clipboard;

    public StageEditor(StageDraft draft) => Draft = draft ?? throw new ArgumentNullException(nameof(draft));

    public StageDraft Draft { get; }
    public StageGrid Grid => Draft.Grid;
    public int Revision { get; private set; }
    public bool CanUndo => _history.CanUndo;
    public bool CanRedo => _history.CanRedo;
    public ColumnRange? Clipboard => _clipboard;

    /// <summary>One cell with a brush from <see cref="EditorPalette"/>: a tile, a note, or "." which erases both.</summary>
    public bool Paint(int c, int r, char brush) => Edit(() => PaintCell(c, r, brush));

    /// <summary>Every cell of the rectangle between two corners, in any order.</summary>
    public bool Fill(int c0, int r0, int c1, int r1, char brush) => Edit(() =>
    {
        bool changed = false;
        for (int c = Math.Min(c0, c1); c <= Math.Max(c0, c1); c++)
        {
            for (int r = Math.Min(r0, r1); r <= Math.Max(r0, r1); r++)
                changed |= PaintCell(c, r, brush);
        }
        return changed;
    });

    /// <summary>Copies the columns between two, inclusive, in any order; the draft does not change.</summary>
    public void Copy(int c0, int c1) => _clipboard = Grid.Copy(Math.Min(c0, c1), Math.Abs(c1 - c0) + 1);

    public bool Paste(int at) => _clipboard is { } range && Edit(() => Grid.Paste(at, range));

    public bool InsertColumns(int at, int count) => Edit(() => Grid.InsertColumns(at, count));

    public bool DeleteColumns(int c0, int c1) => Edit(() => Grid.DeleteColumns(Math.Min(c0, c1), Math.Abs(c1 - c0) + 1));

    /// <summary>New field values, for example <c>f =&gt; f with { Bpm = 140 }</c>.</summary>
    public bool SetFields(Func<StageFields, StageFields> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        return Edit(() =>
        {
            StageFields next = change(Draft.Fields);
            if (next == Draft.Fields || FieldsEqual(next, Draft.Fields))
                return false;
            Draft.Fields = next;
            return true;
        });
    }

    public bool Undo() => Changed(_history.Undo(Draft));

    public bool Redo() => Changed(_history.Redo(Draft));

    private bool PaintCell(int c, int r, char brush)
    {
        if (brush == EditorPalette.Note)
            return Grid.SetNote(c, r, true);
        bool changed = Grid.Set(c, r, brush);
        if (brush == '.')
            changed |= Grid.SetNote(c, r, false);
        return changed;
    }

    private bool Edit(Func<bool> apply)
    {
        _history.Record(Draft);
        if (apply())
            return Changed(true);
        _history.Forget();
        return false;
    }

    private bool Changed(bool changed)
    {
        if (changed)
            Revision++;
        return changed;
    }

    private static readonly string[] NoColours = [];

    // Records compare their arrays by reference: the palette is compared by its colours.
    private static bool FieldsEqual(StageFields a, StageFields b) =>
        (a with { Palette = NoColours }) == (b with { Palette = NoColours }) && a.Palette.SequenceEqual(b.Palette);
}
