/*
 * Checks a character screen through its node tree and its wave state. One test presses cards and
 * follows each choice through the `picked` callback, the stored current character and the texts on
 * the cards and action button. The other advances the beat animation by hand with Tick, so wave
 * ages and ring sizes come out as exact numbers.
 */
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Tests.Art;
using Lumorin.Tests.Economy;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Ui;

[Collection(CharacterArtCollection.Name)]
public class CharacterScreenTests : FreshPrefs
{
    [Fact]
    public void OnlyUnlockedCharactersCanBeChosenAndLockedOnesSayHow()
    {
        var catalog = Catalog(6);
        Clear(catalog, 0);
        var picked = new List<CharacterDef>();
        var sys = NewSystem();
        var s = new CharacterScreen(sys.Root, catalog, Characters.Bix, picked.Add, null);
        UiNode safe = s.Root.Find("Safe")!.Find("Fit")!;
        UiNode grid = safe.Find("Grid")!;
        string Status(string name) => Text(grid.Find("Card " + name)!.FindDeep("Status")!);
        // Only the stage at index 0 is cleared: the third card is open, and the fourth still asks
        // for Stage 2.
        Assert.Equal(["Selected", "Free", "Unlocked", "Locked · Stage 2", "Locked · Stage 3", "Locked · Stage 4"],
            Characters.All.Select(c => Status(c.Name)));

        Press(sys, grid.Find("Card Twinkit")!);
        Assert.Empty(picked);
        Assert.Equal("bix", Characters.Current(catalog).Id);
        Assert.Equal("twinkit", s.Focused.Id);
        Assert.Equal("Clear 2. Stage 2", Text(safe.FindDeep("Action")!.Find("Text")!));
        // A locked character is focused but tinted: white would draw its picture unchanged.
        Assert.NotEqual(System.Numerics.Vector4.One, safe.FindDeep("Character")!.GetComponent<Image>()!.Color);

        Press(sys, grid.Find("Card Moppo")!);
        Assert.Equal(["moppo"], picked.Select(c => c.Id));
        Assert.Equal("moppo", Characters.Current(catalog).Id);
        Assert.Equal("Selected", Status("Moppo"));
        Assert.Equal("Selected", Text(safe.FindDeep("Action")!.Find("Text")!));
        // Pressing the selected card again only focuses it.
        Press(sys, grid.Find("Card Moppo")!);
        Assert.Single(picked);
    }

    [Fact]
    public void EveryFourthBeatBloomsTwoWavesAndSquashedRingsWobble()
    {
        var sys = NewSystem();
        var s = new CharacterScreen(sys.Root, Catalog(6), Characters.ById("moppo"), null, null);
        s.Tick(0.5f);
        Assert.Equal(1, s.WaveAges.ToArray().Count(a => a < 1));
        s.Tick(0.5f);
        s.Tick(0.5f);
        s.Tick(0.45f);
        // The steps add up to 2 s, so this short one brings the fourth beat. Its first wave is
        // 0.05 s old and its second 0.05 - 0.08 = -0.03, a negative age meaning it has not
        // started.
        s.Tick(0.05f);
        // The fourth beat: two waves, the second starting 0.08 s later.
        var ages = s.WaveAges.ToArray();
        Assert.Contains(ages, a => Math.Abs(a - 0.05f) < 1e-4);
        Assert.Contains(ages, a => Math.Abs(a + 0.03f) < 1e-4);
        s.Tick(0.1f);
        // Waves that are not showing have zero width and would spoil the ratio check.
        var sizes = s.Waves.ToArray().Select(w => w.Rect.SizeDelta).Where(v => v.X > 0).ToArray();
        Assert.NotEmpty(sizes);
        Assert.All(sizes, v => Assert.True(v.Y < v.X * 0.7f, $"{v}"));

        var round = new CharacterScreen(sys.Root, Catalog(6), Characters.Bix, null, null);
        round.Tick(0.5f);
        // Single also proves that an ordinary beat starts just one ring.
        var v = round.Waves.ToArray().Single(w => w.Rect.SizeDelta.X > 0).Rect.SizeDelta;
        Assert.Equal(v.X, v.Y);
    }
}
