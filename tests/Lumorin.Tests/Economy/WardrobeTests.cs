/*
 * Checks the wardrobe: the item catalogue, the coin balance, buying and wearing items, the rewards
 * for finished note sets, and the looks built from what is worn. All of it lives in Prefs under
 * keys for coins, owned items and worn slots, so the tests either go through Wardrobe or write
 * those keys directly to set up a state. Look then turns the worn items, or the ids in a replay,
 * into one item per slot. ReloadFromDisk before an assertion proves that a change reached the
 * saved file.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Shared;

namespace Lumorin.Tests.Economy;

[Collection("Game")]
public sealed class WardrobeTests : FreshPrefs
{
    /// <summary>
    /// Lookups hand out the same instance for an id each time, which the Assert.Same checks below
    /// rely on. The id must exist, since the null check is suppressed here.
    /// </summary>
    private static CosmeticDef Item(string id) => Wardrobe.ById(id)!;

    [Fact]
    public void CataloguesAndLookups()
    {
        Assert.Equal(18, Wardrobe.All.Count);
        // The order counts too: pets come first, then outfits.
        Assert.Equal(Wardrobe.Pets.Concat(Wardrobe.Outfits), Wardrobe.All);
        // The server takes exactly these as a run's pet.
        Assert.Equal(PetIds.All, Wardrobe.Pets.Select(p => p.Id));
        Assert.Equal(["partyHat", "headphones", "beanie", "wizardHat", "flowerCrown", "goldPhones"],
            Wardrobe.InSlot(CosmeticSlot.Head).Select(c => c.Id));
        Assert.Equal([CosmeticSlot.Head, CosmeticSlot.Face, CosmeticSlot.Neck], Wardrobe.OutfitSlots);
        Assert.Null(Wardrobe.ById(""));
        Assert.Null(Wardrobe.ById("tophat"));
        Assert.Equal((CosmeticSlot.Pet, 800, "반딧"), (Item("glim").Slot, Item("glim").Price, Item("glim").Nick));
        Assert.Equal("wear.neck", Wardrobe.SlotKey(CosmeticSlot.Neck));
    }

    [Fact]
    public void AFreshInstallStartsWithTwoHundredStoredCoins()
    {
        Assert.False(Prefs.Has("coins"));
        // Reading the balance for the first time also stores the starting amount. The reload below
        // shows it: the fallback of -1 would come back if nothing had been written.
        Assert.Equal(200, Wardrobe.Coins);
        ReloadFromDisk();
        Assert.Equal(200, Prefs.GetInt("coins", -1));
    }

    [Fact]
    public void CoinsNeverGoNegativeAndOnlyPositiveAmountsAreAdded()
    {
        // A negative balance is clamped to 0, the amounts -5 and 0 change nothing, and 30 is what
        // remains on disk.
        Wardrobe.Coins = -40;
        Assert.Equal(0, Wardrobe.Coins);
        Wardrobe.AddCoins(-5);
        Wardrobe.AddCoins(0);
        Wardrobe.AddCoins(30);
        ReloadFromDisk();
        Assert.Equal(30, Wardrobe.Coins);
    }

    /// <summary>
    /// A first clear adds 50 to whatever the run itself pays: 55 becomes 105, and 10 becomes 60. A
    /// run with no perfects, no stars and nine continues still pays 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, false, 30, "+30 coins")]
    [InlineData(0, 0, 9, false, 10, "+10 coins")]
    [InlineData(52, 3, 1, false, 55, "+55 coins")]
    [InlineData(52, 3, 1, true, 105, "+105 coins · first clear bonus")]
    [InlineData(0, 0, 9, true, 60, "+60 coins · first clear bonus")]
    public void ClearPayments(int perfect, int stars, int continues, bool first, int coins, string text)
    {
        var score = new RhythmScore { Perfect = perfect, Continues = continues };
        Assert.Equal((coins, text), Wardrobe.ForClear(score, stars, first));
    }

    /// <summary>
    /// Result 0 means bought, 2 too few coins, and 3 an item that coins can't buy. The exact price
    /// is enough: 100 coins buy the bow tie and leave 0, while 99 stay untouched.
    /// </summary>
    [Theory]
    [InlineData("bowTie", 100, 0, 0)]
    [InlineData("bowTie", 99, 2, 99)]
    [InlineData("glim", 5000, 0, 4200)]
    [InlineData("goldPhones", 5000, 3, 5000)]
    [InlineData("rainbowShades", 5000, 3, 5000)]
    public void Buying(string id, int coins, int result, int coinsAfter)
    {
        Wardrobe.Coins = coins;
        var item = Item(id);
        Assert.Equal(result, Wardrobe.Buy(item));
        Assert.Equal(coinsAfter, Wardrobe.Coins);
        Assert.Equal(result == 0, Wardrobe.Owned(item));
        // Buying also puts the item on. A refused purchase must not even create the slot's key.
        Assert.Equal(result == 0, Wardrobe.IsWorn(item));
        Assert.Equal(result == 0, Prefs.Has(Wardrobe.SlotKey(item.Slot)));
    }

    [Fact]
    public void BuyingTwiceReportsOwnedAndKeepsTheCoins()
    {
        Wardrobe.Coins = 500;
        Assert.Equal(0, Wardrobe.Buy(Item("scarf")));
        // Result 1 means already owned. Only the first purchase is charged: 500 - 180 = 320.
        Assert.Equal(1, Wardrobe.Buy(Item("scarf")));
        ReloadFromDisk();
        Assert.Equal(320, Wardrobe.Coins);
        Assert.True(Wardrobe.Owned(Item("scarf")));
    }

    /// <summary>
    /// The four rows are an owned item of another slot, an item of the right slot that is not
    /// owned, an unknown id, and an owned hat in the pet slot.
    /// </summary>
    [Theory]
    [InlineData("head", "bowTie")]
    [InlineData("head", "beanie")]
    [InlineData("head", "noSuchHat")]
    [InlineData("pet", "partyHat")]
    public void AWearKeyNamingAnotherSlotsOrAnUnownedItemIsNothingWorn(string slot, string id)
    {
        Prefs.SetInt("cosmetic.bowTie.owned", 1);
        Prefs.SetInt("cosmetic.partyHat.owned", 1);
        Prefs.SetString("wear." + slot, id);
        var s = Enum.Parse<CosmeticSlot>(slot, ignoreCase: true);
        // The stored key is checked on reading, so a bad value shows up neither in the slot nor in
        // the current look.
        Assert.Null(Wardrobe.Equipped(s));
        Assert.Null(Look.Current()[s]);
    }

    [Fact]
    public void EquipOnlyOwnedItemsAndTakeThemOff()
    {
        // Equipping an item that is not owned does nothing, and nothing is thrown.
        Wardrobe.Equip(Item("shades"));
        Assert.Null(Wardrobe.Equipped(CosmeticSlot.Face));
        Prefs.SetInt("cosmetic.shades.owned", 1);
        Prefs.SetInt("cosmetic.chirp.owned", 1);
        Wardrobe.Equip(Item("shades"));
        Wardrobe.Equip(Item("chirp"));
        ReloadFromDisk();
        Assert.Same(Item("shades"), Wardrobe.Equipped(CosmeticSlot.Face));
        Assert.Same(Item("chirp"), Wardrobe.Pet);
        Assert.False(Wardrobe.IsWorn(Item("starShades")));
        // Taking off removes the key of that one slot; the pet stays on.
        Wardrobe.TakeOff(CosmeticSlot.Face);
        ReloadFromDisk();
        Assert.False(Prefs.Has("wear.face"));
        Assert.Null(Wardrobe.Equipped(CosmeticSlot.Face));
        Assert.True(Wardrobe.IsWorn(Item("chirp")));
    }

    [Fact]
    public void NoteSetsPayAndUnlockTheGoldenHeadphonesAtFourAndTheRainbowShadesAtEight()
    {
        Wardrobe.Coins = 0;
        // ToList runs the nine calls here, once. Left lazy, they would run only when the list is
        // compared, and again on any later pass.
        var unlocked = Enumerable.Range(0, 9).Select(_ => Wardrobe.CompleteNoteSet()?.Id).ToList();
        Assert.Equal([null, null, null, "goldPhones", null, null, null, "rainbowShades", null], unlocked);
        ReloadFromDisk();
        Assert.Equal(9, Wardrobe.NoteSets);
        // Each set pays 100 coins, and an unlock changes nothing about that.
        Assert.Equal(900, Wardrobe.Coins);
        Assert.True(Wardrobe.Owned(Item("goldPhones")) && Wardrobe.Owned(Item("rainbowShades")));
        // An item earned through note sets reports as owned, not as unavailable, and can be worn
        // like a bought one.
        Assert.Equal(1, Wardrobe.Buy(Item("goldPhones")));
        Wardrobe.Equip(Item("goldPhones"));
        Assert.True(Wardrobe.IsWorn(Item("goldPhones")));
    }

    [Fact]
    public void NoteSetItemsAreOwnedOnlyFromTheirCount()
    {
        // Three sets are one short of the golden headphones.
        for (int i = 0; i < 3; i++)
            Wardrobe.CompleteNoteSet();
        Assert.False(Wardrobe.Owned(Item("goldPhones")));
        Assert.False(Wardrobe.Owned(null));
    }

    [Fact]
    public void LooksFromIdsKeepOnlyItemsOfTheirSlotAndRoundTripThroughAReplay()
    {
        // The ids go in as pet, head, face, neck. The shades are a face item, so they are dropped
        // from the head slot and not moved to the face.
        var look = Look.FromIds("bloop", "shades", "starShades", "");
        Assert.Equal(("bloop", null, "starShades", null), (look.Pet?.Id, look.Head?.Id, look.Face?.Id, look.Neck?.Id));

        // The old neck value shows that WriteTo overwrites empty slots as well; otherwise a replay
        // would keep an item the look doesn't have.
        var replay = new Replay { Neck = "stale" };
        look.WriteTo(replay);
        Assert.Equal(("bloop", "", "starShades", ""), (replay.Pet, replay.Head, replay.Face, replay.Neck));
        var back = Replay.Decode(replay.Encode());
        var again = Look.FromReplay(back);
        Assert.Same(Item("bloop"), again[CosmeticSlot.Pet]);
        Assert.Same(Item("starShades"), again.Face);

        // Changing a copy must leave the look it came from alone.
        var copy = again.Copy();
        copy[CosmeticSlot.Neck] = Item("lei");
        Assert.Null(again.Neck);
        Assert.Null(Look.None.Pet);
    }

    [Fact]
    public void CurrentLookIsWhatIsEquipped()
    {
        Wardrobe.Coins = 1000;
        Wardrobe.Buy(Item("noto"));
        Wardrobe.Buy(Item("lei"));
        // Buy has already put both items on, so no Equip is needed.
        var look = Look.Current();
        Assert.Equal(("noto", null, null, "lei"), (look.Pet?.Id, look.Head?.Id, look.Face?.Id, look.Neck?.Id));
    }
}
