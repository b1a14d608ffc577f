using Lumorin.Core;

namespace Lumorin.Editor;

/// <summary>Copied columns (bottom row first in each) and their notes, columns counted from the range's left.</summary>
public sealed record ColumnRange(char[][] Columns, Cell[] Notes)
{
    public int Width => Columns.Length;
}
