using Lumorin.Engine.Graphics;

namespace Lumorin.Game;

/// <summary>A pet or an outfit piece: sold for coins, or earned by completing note sets.</summary>
public sealed class CosmeticDef
{
    public string Id = "";
    public string Name = "";

    /// <summary>Korean nickname; pets only.</summary>
    public string Nick = "";
    public string Blurb = "";
    public CosmeticSlot Slot;

    /// <summary>Coins; unused for an item earned by note sets.</summary>
    public int Price;

    /// <summary>Above 0: not sold, owned once that many note sets are complete.</summary>
    public int NoteSets;
    public Colour Main = Colour.White;
    public Colour Accent = Colour.White;
}
