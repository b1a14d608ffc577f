namespace Lumorin.Game;

/// <summary>Where a cosmetic is worn; the pet follows the runner.</summary>
public enum CosmeticSlot
{
    Pet = 0,
    Head = 1,
    Face = 2,
    Neck = 3,
}
