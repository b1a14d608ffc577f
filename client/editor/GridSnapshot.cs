using Lumorin.Core;

namespace Lumorin.Editor;

/// <summary>A grid's tiles and notes at one moment, kept by the undo history.</summary>
public sealed record GridSnapshot(char[][] Columns, Cell[] Notes);
