/*
 * Tells a column's hazards apart; Level derives them from tiles.
 */
namespace Lumorin.Core;

public enum HazardKind : byte
{
    CeilingSpike = 0,
    Saw = 1,
    BeatSpike = 2,
}
