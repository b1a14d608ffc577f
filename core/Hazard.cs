namespace Lumorin.Core;

/// <summary>A hazard of one column: its kind and row.</summary>
public readonly record struct Hazard(HazardKind Kind, int R);
