using System.Globalization;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>Pets and outfits, the coin purse, completed note sets and what is worn.</summary>
public static class Wardrobe
{
    public const string CoinsKey = "coins";
    public const string NoteSetsKey = "notes.sets";
    public const int StarterCoins = 200;
    public const int NoteSetCoins = 100;

    /// <summary>Results of <see cref="Buy"/>.</summary>
    public const int Bought = 0, AlreadyOwned = 1, NotEnoughCoins = 2, NotForSale = 3;

    public static readonly IReadOnlyList<CosmeticDef> Pets =
    [
        MakePet("chirp", "Chirp", "삐약", 300, "#ffe08a", "#ff9f45", "A fluffy chick that flaps twice as hard to keep up."),
        MakePet("noto", "Noto", "음표", 400, "#b8a4ff", "#ffd166", "A little eighth note that hums the melody."),
        MakePet("bloop", "Bloop", "뽀롱", 500, "#ff8a5c", "#b8f2ff", "A goldfish who brought its own bubble."),
        MakePet("jello", "Jello", "말랑", 600, "#ff9fc8", "#fff6e6", "A jellyfish that wiggles on every beat."),
        MakePet("glim", "Glim", "반딧", 800, "#7ee8c6", "#fff27a", "A firefly that lights the way through dark tunnels."),
    ];

    public static readonly IReadOnlyList<CosmeticDef> Outfits =
    [
        MakeOutfit("partyHat", "Party Hat", CosmeticSlot.Head, 150, 0, "#ff5ca8", "#ffd166", "Every stage is a party."),
        MakeOutfit("headphones", "Headphones", CosmeticSlot.Head, 250, 0, "#2ec4b6", "#ff7a59", "Hear the beat, be the beat."),
        MakeOutfit("beanie", "Beanie", CosmeticSlot.Head, 200, 0, "#ff7a59", "#fff6e6", "Knitted, with a pom-pom on top."),
        MakeOutfit("wizardHat", "Wizard Hat", CosmeticSlot.Head, 350, 0, "#6b4fd8", "#ffd166", "Tall, starry and a little bit magic."),
        MakeOutfit("flowerCrown", "Flower Crown", CosmeticSlot.Head, 300, 0, "#8fd16a", "#ffb4c8", "Picked fresh on the way to the stage."),
        MakeOutfit("shades", "Shades", CosmeticSlot.Face, 150, 0, "#1d1026", "#8fd3ff", "Too cool to miss a beat."),
        MakeOutfit("roundGlasses", "Round Glasses", CosmeticSlot.Face, 120, 0, "#8a5a3b", "#e8f8ff", "For reading sheet music."),
        MakeOutfit("starShades", "Star Shades", CosmeticSlot.Face, 250, 0, "#ffd166", "#ff5ca8", "Pop-star sunglasses."),
        MakeOutfit("bowTie", "Bow Tie", CosmeticSlot.Neck, 100, 0, "#e8505b", "#ff9f9f", "Dressed up for the concert."),
        MakeOutfit("scarf", "Scarf", CosmeticSlot.Neck, 180, 0, "#ffd166", "#ff7a59", "Flaps in the wind when you run."),
        MakeOutfit("lei", "Flower Lei", CosmeticSlot.Neck, 220, 0, "#ff9fc8", "#ffd166", "Summer festival vibes."),
        MakeOutfit("goldPhones", "Golden Headphones", CosmeticSlot.Head, 0, 4, "#ffc93c", "#fff27a", "For ears that hear every hidden note."),
        MakeOutfit("rainbowShades", "Rainbow Shades", CosmeticSlot.Face, 0, 8, "#7ee8c6", "#ff5ca8", "Every hidden note on every stage. Legend."),
    ];

    public static readonly IReadOnlyList<CosmeticDef> All = [.. Pets, .. Outfits];

    public static readonly IReadOnlyList<CosmeticSlot> OutfitSlots = [CosmeticSlot.Head, CosmeticSlot.Face, CosmeticSlot.Neck];

    public static List<CosmeticDef> InSlot(CosmeticSlot slot) => All.Where(c => c.Slot == slot).ToList();

    public static CosmeticDef? ById(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (var c in All)
        {
            if (c.Id == id)
                return c;
        }
        return null;
    }

    /// <summary>The purse; a fresh install starts with <see cref="StarterCoins"/>, stored on first read.</summary>
    public static int Coins
    {
        get
        {
            if (!Prefs.Has(CoinsKey))
            {
                Prefs.SetInt(CoinsKey, StarterCoins);
                Prefs.Save();
            }
            return Prefs.GetInt(CoinsKey);
        }
        set
        {
            Prefs.SetInt(CoinsKey, Math.Max(0, value));
            Prefs.Save();
        }
    }

    public static void AddCoins(int n)
    {
        if (n > 0)
            Coins = Coins + n;
    }

    /// <summary>Coins earned by a clear and the line that announces them.</summary>
    public static (int Coins, string Text) ForClear(RhythmScore score, int stars, bool firstClear)
    {
        int coins = Math.Max(10, score.Perfect / 5 + stars * 10 - score.Continues * 5 + 20);
        var inv = CultureInfo.InvariantCulture;
        if (!firstClear)
            return (coins, string.Format(inv, "+{0} coins", coins));
        coins += 50;
        return (coins, string.Format(inv, "+{0} coins · first clear bonus", coins));
    }

    public static bool Owned(CosmeticDef? item)
    {
        if (item == null)
            return false;
        if (item.NoteSets > 0)
            return NoteSets >= item.NoteSets;
        return Prefs.GetInt(OwnedKey(item)) == 1;
    }

    public static int NoteSets => Prefs.GetInt(NoteSetsKey);

    /// <summary>A stage's notes were all found for the first time: pays and returns the outfit it earns, if any.</summary>
    public static CosmeticDef? CompleteNoteSet()
    {
        int sets = NoteSets + 1;
        Prefs.SetInt(NoteSetsKey, sets);
        AddCoins(NoteSetCoins);
        Prefs.Save();
        foreach (var o in Outfits)
        {
            if (o.NoteSets == sets)
                return o;
        }
        return null;
    }

    public static int Buy(CosmeticDef item)
    {
        if (Owned(item))
            return AlreadyOwned;
        if (item.NoteSets > 0)
            return NotForSale;
        int coins = Coins;
        if (coins < item.Price)
            return NotEnoughCoins;
        Prefs.SetInt(CoinsKey, coins - item.Price);
        Prefs.SetInt(OwnedKey(item), 1);
        Prefs.Save();
        Equip(item);
        return Bought;
    }

    public static void Equip(CosmeticDef item)
    {
        if (!Owned(item))
            return;
        Prefs.SetString(SlotKey(item.Slot), item.Id);
        Prefs.Save();
    }

    public static string SlotKey(CosmeticSlot slot) => "wear." + slot.ToString().ToLowerInvariant();

    /// <summary>The item worn in a slot; a key naming another slot's item or one not owned counts as nothing.</summary>
    public static CosmeticDef? Equipped(CosmeticSlot slot)
    {
        var item = ById(Prefs.GetString(SlotKey(slot)));
        return item != null && item.Slot == slot && Owned(item) ? item : null;
    }

    public static void TakeOff(CosmeticSlot slot)
    {
        Prefs.Delete(SlotKey(slot));
        Prefs.Save();
    }

    public static bool IsWorn(CosmeticDef? item) => item != null && Equipped(item.Slot) == item;

    public static CosmeticDef? Pet => Equipped(CosmeticSlot.Pet);

    private static string OwnedKey(CosmeticDef item) => "cosmetic." + item.Id + ".owned";

    private static CosmeticDef MakePet(string id, string name, string nick, int price, string main, string accent, string blurb) =>
        new()
        {
            Id = id,
            Name = name,
            Nick = nick,
            Blurb = blurb,
            Slot = CosmeticSlot.Pet,
            Price = price,
            Main = Theme.Hex(main),
            Accent = Theme.Hex(accent),
        };

    private static CosmeticDef MakeOutfit(string id, string name, CosmeticSlot slot, int price, int noteSets, string main,
        string accent, string blurb) =>
        new()
        {
            Id = id,
            Name = name,
            Blurb = blurb,
            Slot = slot,
            Price = price,
            NoteSets = noteSets,
            Main = Theme.Hex(main),
            Accent = Theme.Hex(accent),
        };
}
