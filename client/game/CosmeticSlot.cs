namespace Lumorin.Game;

/// <summary>Where a cosmetic is worn; its lower-case name is part of the wear key.</summary>
public enum CosmeticSlot
{
    Pet = 0,
    Head = 1,
    Face = 2,
    Neck = 3,
}
