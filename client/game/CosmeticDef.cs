using Lumorin.Engine.Graphics;

namespace Lumorin.Game;

/// <summary>A pet or an outfit: sold for coins, or earned at a number of completed note sets.</summary>
public sealed class CosmeticDef
{
    public string Id = "";
    public string Name = "";

    /// <summary>Korean nickname; pets only.</summary>
    public string Nick = "";
    public string Blurb = "";
    public CosmeticSlot Slot;
    public int Price;

    /// <summary>When above 0 the item is not sold but earned at that many completed note sets.</summary>
    public int NoteSets;
    public Colour Main;
    public Colour Accent;
}
