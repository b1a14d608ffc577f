namespace Lumorin.Core;

/// <summary>A tile coordinate: column and row (row 0 at the bottom).</summary>
public readonly record struct Cell(int C, int R);
