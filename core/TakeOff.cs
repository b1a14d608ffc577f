namespace Lumorin.Core;

/// <summary>
/// One judged take-off of a run, as the ghost diff pairs it: where it left the ground, which
/// obstacle column (or ring column) it was credited for, how it was judged and what it scored.
/// </summary>
/// <param name="Tick">The tick of the take-off.</param>
/// <param name="Tile">The column the runner stood in at the take-off.</param>
/// <param name="Column">The obstacle column a jump was credited for, or the column of the ring taken.</param>
/// <param name="Ring">The take-off was a ring.</param>
/// <param name="Grade">Its judgement.</param>
/// <param name="OffsetMs">The judged offset, negative early.</param>
/// <param name="Points">What it added to the score (its points times <see cref="Rhythm.ScorePerPoint"/>).</param>
public readonly record struct TakeOff(int Tick, int Tile, int Column, bool Ring, Grade Grade, double OffsetMs, int Points);
