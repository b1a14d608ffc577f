using Lumorin.Core;

namespace Lumorin.Editor;

/// <summary>
/// The tiles of a stage being made, one character per cell as in a stage file, column by column,
/// with its notes. Row 0 is the bottom row; a hole is only ever on row 0. It checks nothing about
/// play: the verdict does that.
/// </summary>
public sealed class StageGrid
{
    /// <summary>Rows the editor offers; a saved stage keeps only the rows up to its highest tile.</summary>
    public const int Rows = 8;

    public const int MaxColumns = StageLimits.MaxColumns;

    private List<char[]> _columns = [];
    private List<Cell> _notes = [];

    public StageGrid(int width)
    {
        for (int c = 0; c < Math.Clamp(width, 1, MaxColumns); c++)
            _columns.Add(EmptyColumn());
    }

    public int Width => _columns.Count;
    public IReadOnlyList<Cell> Notes => _notes;

    public bool Inside(int c, int r) => c >= 0 && c < Width && r >= 0 && r < Rows;

    public char Get(int c, int r) => Inside(c, r) ? _columns[c][r] : '.';

    public bool HasNote(int c, int r) => _notes.Contains(new Cell(c, r));

    /// <summary>Puts a tile in a cell; false when nothing changed. A hole off the bottom row is refused.</summary>
    public bool Set(int c, int r, char tile)
    {
        if (!Inside(c, r) || !EditorPalette.IsTile(tile) || (tile == '_' && r != 0) || _columns[c][r] == tile)
            return false;
        _columns[c][r] = tile;
        return true;
    }

    /// <summary>Adds or removes a note; false when nothing changed.</summary>
    public bool SetNote(int c, int r, bool present)
    {
        if (!Inside(c, r))
            return false;
        var cell = new Cell(c, r);
        if (present == _notes.Contains(cell))
            return false;
        if (present)
        {
            if (_notes.Count >= StageCheck.MaxNotes)
                return false;
            _notes.Add(cell);
        }
        else
        {
            _notes.Remove(cell);
        }
        return true;
    }

    /// <summary>Empty columns before <paramref name="at"/>; notes at or after it move right with their tiles.</summary>
    public bool InsertColumns(int at, int count)
    {
        at = Math.Clamp(at, 0, Width);
        count = Math.Min(count, MaxColumns - Width);
        if (count <= 0)
            return false;
        _columns.InsertRange(at, Enumerable.Range(0, count).Select(_ => EmptyColumn()));
        ShiftNotes(at, count);
        return true;
    }

    /// <summary>Removes columns with their notes; at least one column always stays.</summary>
    public bool DeleteColumns(int from, int count)
    {
        from = Math.Clamp(from, 0, Width);
        count = Math.Min(count, Math.Min(Width - from, Width - 1));
        if (count <= 0)
            return false;
        _columns.RemoveRange(from, count);
        _notes.RemoveAll(n => n.C >= from && n.C < from + count);
        ShiftNotes(from + count, -count);
        return true;
    }

    /// <summary>A copy of the columns from <paramref name="from"/>, <paramref name="count"/> wide, with their notes.</summary>
    public ColumnRange Copy(int from, int count)
    {
        from = Math.Clamp(from, 0, Width - 1);
        count = Math.Clamp(count, 1, Width - from);
        var columns = new char[count][];
        for (int i = 0; i < count; i++)
            columns[i] = (char[])_columns[from + i].Clone();
        Cell[] notes = [.. _notes.Where(n => n.C >= from && n.C < from + count).Select(n => new Cell(n.C - from, n.R))];
        return new ColumnRange(columns, notes);
    }

    /// <summary>Inserts a copied range before <paramref name="at"/>; false when the stage would grow past its limit.</summary>
    public bool Paste(int at, ColumnRange range)
    {
        ArgumentNullException.ThrowIfNull(range);
        at = Math.Clamp(at, 0, Width);
        if (range.Width == 0 || Width + range.Width > MaxColumns)
            return false;
        _columns.InsertRange(at, range.Columns.Select(c => (char[])c.Clone()));
        ShiftNotes(at, range.Width);
        foreach (Cell n in range.Notes)
            SetNote(at + n.C, n.R, true);
        return true;
    }

    /// <summary>The stage's layout as stage-file segments, one per <paramref name="segmentWidth"/> columns, as few rows as its tiles need.</summary>
    public string[] ToSegments(int segmentWidth)
    {
        segmentWidth = Math.Max(1, segmentWidth);
        int height = 1;
        for (int c = 0; c < Width; c++)
        {
            for (int r = Rows - 1; r >= height; r--)
            {
                if (_columns[c][r] != '.')
                {
                    height = r + 1;
                    break;
                }
            }
        }
        var segments = new List<string>();
        var text = new System.Text.StringBuilder();
        for (int start = 0; start < Width; start += segmentWidth)
        {
            int end = Math.Min(Width, start + segmentWidth);
            text.Clear();
            for (int r = height - 1; r >= 0; r--)
            {
                for (int c = start; c < end; c++)
                    text.Append(_columns[c][r]);
                if (r > 0)
                    text.Append('/');
            }
            segments.Add(text.ToString());
        }
        return [.. segments];
    }

    /// <summary>The notes as a stage file holds them: column, row, column, row…</summary>
    public int[] NotePairs() => [.. _notes.SelectMany(n => new[] { n.C, n.R })];

    /// <summary>The grid of a compiled stage; rows above <see cref="Rows"/> are dropped.</summary>
    public static StageGrid From(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var grid = new StageGrid(level.Width);
        for (int c = 0; c < grid.Width; c++)
        {
            if (level.IsHole(c))
                grid._columns[c][0] = '_';
        }
        Put(grid, level.Blocks, '#');
        Put(grid, level.Spikes, '^');
        Put(grid, level.Pads, 'P');
        Put(grid, level.Rings, 'O');
        Put(grid, level.Saws, 'S');
        Put(grid, level.BeatSpikes, 'T');
        Put(grid, level.CeilingSpikes, 'v');
        foreach (Cell n in level.Notes)
            grid.SetNote(n.C, n.R, true);
        return grid;
    }

    /// <summary>Everything the grid holds, for undo; <see cref="Restore"/> puts it back.</summary>
    public GridSnapshot Snapshot() => new([.. _columns.Select(c => (char[])c.Clone())], [.. _notes]);

    public void Restore(GridSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        _columns = [.. snapshot.Columns.Select(c => (char[])c.Clone())];
        _notes = [.. snapshot.Notes];
    }

    private static void Put(StageGrid grid, IEnumerable<Cell> cells, char tile)
    {
        foreach (Cell cell in cells)
        {
            if (grid.Inside(cell.C, cell.R))
                grid._columns[cell.C][cell.R] = tile;
        }
    }

    private void ShiftNotes(int from, int by)
    {
        for (int i = 0; i < _notes.Count; i++)
        {
            if (_notes[i].C >= from)
                _notes[i] = new Cell(_notes[i].C + by, _notes[i].R);
        }
    }

    private static char[] EmptyColumn() => [.. Enumerable.Repeat('.', Rows)];
}
