namespace Lumorin.Art;

/// <summary>The stage's own show at the top fever tier.</summary>
public enum FeverShow
{
    Fireworks = 0,
    Current = 1,
    Constellation = 2,
    Eruption = 3,
    Candy = 4,
    Bubbles = 5,
    Meteors = 6,
    Thunder = 7,
}
