using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;
using static Lumorin.Art.Theme;

namespace Lumorin.Game;

/// <summary>Pets and outfits, the coin purse, note-set rewards and what is worn in each slot.</summary>
public static class Wardrobe
{
    public const int StarterCoins = 200;
    public const int NoteSetCoins = 100;

    public const int Bought = 0;
    public const int AlreadyOwned = 1;
    public const int NotEnoughCoins = 2;
    public const int NotForSale = 3;

    /// <summary>
    /// These names, like the item ids and slot names used in other keys, are part of the saved
    /// data; changing one loses what was stored under it.
    /// </summary>
    private const string CoinsKey = "coins";
    private const string NoteSetsKey = "notes.sets";

    public static readonly IReadOnlyList<CosmeticDef> Pets =
    [
        NewPet(PetIds.Chirp, "삐약", 300, "#ffe08a", "#ff9f45"),
        NewPet(PetIds.Noto, "음표", 400, "#b8a4ff", "#ffd166"),
        NewPet(PetIds.Bloop, "뽀롱", 500, "#ff8a5c", "#b8f2ff"),
        NewPet(PetIds.Jello, "말랑", 600, "#ff9fc8", "#fff6e6"),
        NewPet(PetIds.Glim, "반딧", 800, "#7ee8c6", "#fff27a"),
    ];

    public static readonly IReadOnlyList<CosmeticDef> Outfits =
    [
        NewOutfit("partyHat", CosmeticSlot.Head, 150, 0, "#ff5ca8", "#ffd166"),
        NewOutfit("headphones", CosmeticSlot.Head, 250, 0, "#2ec4b6", "#ff7a59"),
        NewOutfit("beanie", CosmeticSlot.Head, 200, 0, "#ff7a59", "#fff6e6"),
        NewOutfit("wizardHat", CosmeticSlot.Head, 350, 0, "#6b4fd8", "#ffd166"),
        NewOutfit("flowerCrown", CosmeticSlot.Head, 300, 0, "#8fd16a", "#ffb4c8"),
        NewOutfit("shades", CosmeticSlot.Face, 150, 0, "#1d1026", "#8fd3ff"),
        NewOutfit("roundGlasses", CosmeticSlot.Face, 120, 0, "#8a5a3b", "#e8f8ff"),
        NewOutfit("starShades", CosmeticSlot.Face, 250, 0, "#ffd166", "#ff5ca8"),
        NewOutfit("bowTie", CosmeticSlot.Neck, 100, 0, "#e8505b", "#ff9f9f"),
        NewOutfit("scarf", CosmeticSlot.Neck, 180, 0, "#ffd166", "#ff7a59"),
        NewOutfit("lei", CosmeticSlot.Neck, 220, 0, "#ff9fc8", "#ffd166"),
        NewOutfit("goldPhones", CosmeticSlot.Head, 0, 4, "#ffc93c", "#fff27a"),
        NewOutfit("rainbowShades", CosmeticSlot.Face, 0, 8, "#7ee8c6", "#ff5ca8"),
    ];

    /// <summary>The pets, then the outfits.</summary>
    public static readonly IReadOnlyList<CosmeticDef> All = [.. Pets, .. Outfits];

    /// <summary>The slots an outfit can fill; the pet has its own.</summary>
    public static readonly IReadOnlyList<CosmeticSlot> OutfitSlots = [CosmeticSlot.Head, CosmeticSlot.Face, CosmeticSlot.Neck];

    // Names and blurbs are texts of the string tables, under "cosmetic.<id>.name" and ".blurb".
    private static CosmeticDef NewPet(string id, string nick, int price, string main, string accent) =>
        new() { Id = id, Nick = nick, Slot = CosmeticSlot.Pet, Price = price, Main = Hex(main), Accent = Hex(accent) };

    private static CosmeticDef NewOutfit(string id, CosmeticSlot slot, int price, int noteSets, string main, string accent) =>
        new() { Id = id, Slot = slot, Price = price, NoteSets = noteSets, Main = Hex(main), Accent = Hex(accent) };

    /// <summary>
    /// Builds a new list on each call, in catalogue order.
    /// </summary>
    public static List<CosmeticDef> InSlot(CosmeticSlot slot) => All.Where(c => c.Slot == slot).ToList();

    /// <summary>The cosmetic with that id, or null for an empty or unknown id.</summary>
    public static CosmeticDef? ById(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (var c in All)
        {
            if (string.Equals(c.Id, id, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    /// <summary>The purse; a fresh install starts with the starter coins, stored on first read.</summary>
    public static int Coins
    {
        get
        {
            // Tests for the key, not the amount, so a purse spent down to 0 is not filled up
            // again.
            if (!Prefs.Has(CoinsKey))
            {
                Prefs.SetInt(CoinsKey, StarterCoins);
                Prefs.Save();
            }
            return Math.Max(0, Prefs.GetInt(CoinsKey));
        }
        set
        {
            Prefs.SetInt(CoinsKey, Math.Max(0, value));
            Prefs.Save();
        }
    }

    /// <summary>Adds to the purse; a full purse stays full instead of wrapping round to nothing.</summary>
    public static void AddCoins(int n)
    {
        // Zero and negative amounts are ignored, so this cannot be used to spend. The sum is made
        // as a long: int.MaxValue - 10 plus 100 stops at int.MaxValue.
        if (n > 0)
            Coins = (int)Math.Min(int.MaxValue, (long)Coins + n);
    }

    /// <summary>What a clear pays and the line that says so.</summary>
    public static (int Coins, string Text) ForClear(RhythmScore score, int stars, bool firstClear)
    {
        int coins = Math.Max(10, score.Perfect / 5 + stars * 10 - score.Continues * 5 + 20);
        if (!firstClear)
            return (coins, Tr.Count("clear.coins", coins));
        coins += 50;
        return (coins, Tr.Count("clear.coins_first", coins));
    }

    /// <summary>
    /// Reward outfits have no stored flag; ownership follows from the current note-set count. For
    /// other items the flag must be exactly 1.
    /// </summary>
    public static bool Owned(CosmeticDef? item)
    {
        if (item == null)
            return false;
        if (item.NoteSets > 0)
            return NoteSets >= item.NoteSets;
        return Prefs.GetInt(OwnedKey(item)) == 1;
    }

    private static string OwnedKey(CosmeticDef item) => "cosmetic." + item.Id + ".owned";

    /// <summary>Stages whose every hidden note was found.</summary>
    public static int NoteSets => Math.Max(0, Prefs.GetInt(NoteSetsKey));

    /// <summary>One more complete note set: pays the note-set coins and returns the outfit it unlocks, if any.</summary>
    public static CosmeticDef? CompleteNoteSet()
    {
        // Each call counts as a new set, since nothing here remembers which stage it came from;
        // call it once per completed stage. The 1L makes the addition a long, so the count stops
        // at int.MaxValue.
        int n = (int)Math.Min(int.MaxValue, NoteSets + 1L);
        Prefs.SetInt(NoteSetsKey, n);
        AddCoins(NoteSetCoins);
        Prefs.Save();
        foreach (var o in Outfits)
        {
            // Equality, not "at least", reports an outfit just when its count is reached: 4
            // returns the Golden Headphones, 5 returns null. The outfit is not put on.
            if (o.NoteSets == n)
                return o;
        }
        return null;
    }

    /// <summary>0 bought (and worn), 1 already owned, 2 not enough coins, 3 not for sale.</summary>
    public static int Buy(CosmeticDef item)
    {
        // Checked before the price, so an owned item is never charged twice.
        if (Owned(item))
            return AlreadyOwned;
        // Without this an unearned reward outfit would pass the coin check at price 0.
        if (item.NoteSets > 0)
            return NotForSale;
        int coins = Coins;
        if (coins < item.Price)
            return NotEnoughCoins;
        // Written straight to Prefs because the Coins setter saves at once; this way the payment
        // and the owned flag go into the same save.
        Prefs.SetInt(CoinsKey, coins - item.Price);
        Prefs.SetInt(OwnedKey(item), 1);
        Prefs.Save();
        // Has to follow the owned flag, as Equip ignores items that are not owned.
        Equip(item);
        return Bought;
    }

    public static void Equip(CosmeticDef? item)
    {
        if (item == null || !Owned(item))
            return;
        // A slot holds one id, so this replaces whatever was worn there.
        Prefs.SetString(SlotKey(item.Slot), item.Id);
        Prefs.Save();
    }

    /// <summary>
    /// CosmeticSlot.Head gives "wear.head"; the invariant lower-casing keeps the key the same in
    /// every system language.
    /// </summary>
    public static string SlotKey(CosmeticSlot slot) => "wear." + slot.ToString().ToLowerInvariant();

    /// <summary>The item worn in a slot; a stale, misplaced or unowned id counts as nothing.</summary>
    public static CosmeticDef? Equipped(CosmeticSlot slot)
    {
        var key = SlotKey(slot);
        if (!Prefs.Has(key))
            return null;
        var item = ById(Prefs.GetString(key));
        // A rejected id is left in storage, so a reward outfit would show again once its count is
        // met.
        return item != null && item.Slot == slot && Owned(item) ? item : null;
    }

    /// <summary>
    /// Clears the slot only; the item stays owned.
    /// </summary>
    public static void TakeOff(CosmeticSlot slot)
    {
        Prefs.Delete(SlotKey(slot));
        Prefs.Save();
    }

    public static bool IsWorn(CosmeticDef? item) => item != null && Equipped(item.Slot) == item;

    public static CosmeticDef? Pet => Equipped(CosmeticSlot.Pet);
}
