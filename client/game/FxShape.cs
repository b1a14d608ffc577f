namespace Lumorin.Game;

/// <summary>Shapes of a character's rings, orbs, trail and burst particles.</summary>
public enum FxShape
{
    Square = 0,
    Dot = 1,
    Ring = 2,
    Bubble = 3,
    Star = 4,
    StarOutline = 5,
    Sparkle = 6,
    Cloud = 7,
    CloudRing = 8,
    Paw = 9,
    Bean = 10,
    Acorn = 11,
    Leaf = 12,
    Crest = 13,
}
