using Lumorin.Engine.Graphics;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>A pet or an outfit piece: sold for coins, or earned by completing note sets.</summary>
public sealed class CosmeticDef
{
    public string Id = "";

    /// <summary>The name in the language in use (the string tables' "cosmetic.&lt;id&gt;.name").</summary>
    public string Name => Tr.Get("cosmetic." + Id + ".name");

    /// <summary>Korean nickname; pets only.</summary>
    public string Nick = "";
    public string Blurb => Tr.Get("cosmetic." + Id + ".blurb");
    public CosmeticSlot Slot;

    /// <summary>Coins; unused for an item earned by note sets.</summary>
    public int Price;

    /// <summary>Above 0: not sold, owned once that many note sets are complete.</summary>
    public int NoteSets;
    public Colour Main = Colour.White;
    public Colour Accent = Colour.White;
}
