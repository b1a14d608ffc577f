/*
 * Drives the wardrobe screen as a player would, by pressing tabs, cards and the action button, and
 * checks both what it shows and what it stores. Open writes the coin balance to Prefs and builds
 * the screen; Press then sends taps to nodes found by name. Results are read from three places:
 * label texts, the stored state behind Look.Current and Wardrobe.Coins, and the list of looks that
 * the screen reported through its change callback. Node names and label wording are therefore part
 * of what these tests fix.
 */
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Tests.Art;
using Lumorin.Tests.Economy;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Ui;

[Collection(CharacterArtCollection.Name)]
public class WardrobeScreenTests : FreshPrefs
{
    /// <summary>
    /// Collects each Look passed to the change callback. xUnit creates a new instance of the class
    /// per test, so the list starts empty.
    /// </summary>
    private readonly List<Look> _changes = [];

    /// <summary>
    /// The balance has to be stored before the screen is built, so that its first labels and prices
    /// already reflect it.
    /// </summary>
    private (UiSystem, WardrobeScreen) Open(int coins)
    {
        Prefs.SetInt("coins", coins);
        var sys = NewSystem();
        var screen = new WardrobeScreen(sys.Root, Characters.Bix, _changes.Add, null);
        return (sys, screen);
    }

    private static UiNode Safe(WardrobeScreen s) => s.Root.Find("Safe")!.Find("Fit")!;

    private static UiNode Cards(WardrobeScreen s) => Safe(s).Find("Grid")!;

    private static UiNode Action(WardrobeScreen s) => Safe(s).FindDeep("Action")!;

    private static string ActionText(WardrobeScreen s) => Text(Action(s).FindDeep("Label")!);

    /// <summary>
    /// Pressing a card only focuses the item and tries it on; buying or wearing takes a second
    /// press, on the action button.
    /// </summary>
    private static void PressCard(UiSystem sys, WardrobeScreen s, string id) => Press(sys, Cards(s).Find("Card " + id)!);

    [Fact]
    public void TryingOnShowsTheItemWithoutBuyingAndBuyingWearsIt()
    {
        var (sys, s) = Open(1000);
        Assert.Equal(CosmeticSlot.Pet, s.Tab);
        // Fixes the order of the pet cards as well as their presence; the filter skips any grid
        // child that isn't a card.
        Assert.Equal(["Card chirp", "Card noto", "Card bloop", "Card jello", "Card glim"],
            Cards(s).Children.Where(n => n.Name.StartsWith("Card ", StringComparison.Ordinal)).Select(n => n.Name));
        Press(sys, Safe(s).Find("Tab Hats")!);
        Assert.Equal(CosmeticSlot.Head, s.Tab);
        // Nothing is worn in the head slot yet, so there is nothing to take off. The button
        // appears once the hat is bought and worn.
        Assert.False(Safe(s).FindDeep("TakeOff")!.Active);
        PressCard(sys, s, "wizardHat");
        // On the preview, not in the store.
        Assert.Same(Lumorin.Art.CharacterArt.Outfit(Wardrobe.ById("wizardHat")!, Characters.Bix), s.Figure.OutfitImages[0].Sprite);
        Assert.Null(Look.Current().Head);
        Assert.Equal("Buy for 350 coins", ActionText(s));
        Assert.Equal("      350", Text(Cards(s).Find("Card wizardHat")!.FindDeep("Status")!));

        Press(sys, Action(s));
        // The hat costs 350, so 1000 leaves 650. One press both buys and equips.
        Assert.Equal(650, Wardrobe.Coins);
        Assert.Equal("wizardHat", Look.Current().Head?.Id);
        // Single also proves that trying the hat on earlier reported no change.
        Assert.Equal("wizardHat", _changes.Single().Head?.Id);
        Assert.Equal("Wizard Hat: yours! Wearing it now.", s.ToastText);
        Assert.Equal("Wearing", ActionText(s));
        Assert.Equal("650", Text(Safe(s).Find("Coins")!.Find("Amount")!));
        Assert.True(Safe(s).FindDeep("TakeOff")!.Active);
        Assert.False(Cards(s).Find("Card wizardHat")!.FindDeep("Coin")!.Active);

        // A worn item: the action does nothing more.
        Press(sys, Action(s));
        Assert.Single(_changes);

        Press(sys, Safe(s).FindDeep("TakeOff")!);
        Assert.Null(Look.Current().Head);
        // Taking off counts as a second change but leaves the hat owned, so the action offers to
        // wear it, not buy it.
        Assert.Equal(2, _changes.Count);
        Assert.Equal("Wear it", ActionText(s));
        Assert.Equal("Owned", Text(Cards(s).Find("Card wizardHat")!.FindDeep("Status")!));
        Press(sys, Action(s));
        Assert.Equal("wizardHat", Look.Current().Head?.Id);
        // Wearing an owned item again is free: the balance is still 650.
        Assert.Equal(650, Wardrobe.Coins);
    }

    [Fact]
    public void TooFewCoinsAndNoteSetItemsAreRefusedWithTheirToasts()
    {
        var (sys, s) = Open(100);
        PressCard(sys, s, "glim");
        // With 100 coins in hand, a shortfall of 700 means the pet costs 800.
        Assert.Equal("700 more coins needed", ActionText(s));
        Press(sys, Action(s));
        Assert.Equal("Clear stages to earn coins. Perfect jumps and first clears pay extra!", s.ToastText);
        // A refused purchase must leave all three untouched: balance, stored look and reported
        // changes.
        Assert.Equal(100, Wardrobe.Coins);
        Assert.Null(Look.Current().Pet);
        Assert.Empty(_changes);

        Press(sys, Safe(s).Find("Tab Glasses")!);
        PressCard(sys, s, "rainbowShades");
        // This item is unlocked by progress rather than coins. The action spells out the condition
        // while the card shows the short count, both starting at 0 of 8 stages.
        Assert.Equal("Find every ♪ on 8 stages (0/8)", ActionText(s));
        Assert.Equal("♪ 0/8", Text(Cards(s).Find("Card rainbowShades")!.FindDeep("Status")!));
        Press(sys, Action(s));
        Assert.Equal("Not for sale! Find all 3 hidden ♪ on a stage, then do it again on more stages.", s.ToastText);
        Assert.Empty(_changes);

        // The toast stays 2.5 s after the last one; a new toast starts the time again.
        s.Tick(2);
        s.Toast("again");
        // Four seconds have passed since the first tick but only 2 since the second toast, so it
        // is still up; another 0.6 makes 2.6, past the 2.5 limit.
        s.Tick(2);
        Assert.Equal("again", s.ToastText);
        s.Tick(0.6f);
        Assert.Null(s.ToastText);
    }

    [Fact]
    public void APetBoughtFollowsAndTheTabOpensOnTheWornItem()
    {
        var (sys, s) = Open(500);
        PressCard(sys, s, "noto");
        Press(sys, Action(s));
        Assert.Equal("Noto joined you!", s.ToastText);
        Assert.Equal("Noto is following you", ActionText(s));
        Assert.Equal("With you", Text(Cards(s).Find("Card noto")!.FindDeep("Status")!));
        // Leaving the tab and coming back makes the screen choose the focus afresh, and it must
        // land on the worn pet.
        Press(sys, Safe(s).Find("Tab Neck")!);
        Press(sys, Safe(s).Find("Tab Pets")!);
        Assert.Equal("noto", s.Focused?.Id);
        Assert.Equal("Take Chirp along", ActionTextFor(sys, s, "chirp"));
    }

    /// <summary>
    /// Marks the item as owned directly in Prefs, without a purchase, then presses its card so that
    /// the action label is worked out from that stored state. An owned pet that isn't following
    /// gets its own wording instead of "Wear it".
    /// </summary>
    private static string ActionTextFor(UiSystem sys, WardrobeScreen s, string id)
    {
        Wardrobe.Equip(null);
        Prefs.SetInt("cosmetic." + id + ".owned", 1);
        PressCard(sys, s, id);
        return ActionText(s);
    }
}
