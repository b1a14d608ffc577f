/*
 * Pins down the roster of characters, their colours, the stages that unlock them and how the
 * player's choice is stored. Characters.All holds the data, while IsUnlocked and UnlockText judge
 * a character against a stage catalogue. Current reads the saved id and falls back when it is
 * unknown or locked, so the tests set up Prefs and cleared stages before they ask.
 */
using Lumorin.Art;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Shared;

namespace Lumorin.Tests.Economy;

[Collection("Game")]
public sealed class CharactersTests : FreshPrefs
{
    [Fact]
    public void TheSixCharactersInOrderWithTheirUnlockStages()
    {
        Assert.Equal(["bix", "bubbo", "moppo", "twinkit", "puffpaw", "sirAcorn"], Characters.All.Select(c => c.Id));
        // The server takes exactly these as avatars and runners.
        Assert.Equal(CharacterIds.All, Characters.All.Select(c => c.Id));
        // 0 means free from the start. From 1 up, stages count from one, so twinkit's 2 is the
        // stage at index 1.
        Assert.Equal([0, 0, 1, 2, 3, 4], Characters.All.Select(c => c.UnlockStage));
        Assert.Same(Characters.All[0], Characters.Bix);
        var acorn = Characters.ById("sirAcorn");
        Assert.Equal(("Sir Acorn", "도토리 기사", FxShape.Crest, -45f, FxShape.Acorn, true, 2),
            (acorn.Name, acorn.Nick, acorn.Ring, acorn.RingSpin, acorn.Orb, acorn.OrbSpin, acorn.TrailColour));
        Assert.Equal(Theme.Hex("#e0a96d"), acorn.Body);
        // Untouched fields keep the defaults.
        Assert.Equal((1f, 0f, false), (acorn.RingSquash, acorn.TrailRise, acorn.TrailTwinkle));
    }

    [Fact]
    public void PaletteIsTheCharactersOwnElseTheThemes()
    {
        var theme = Theme.From(["#010203", "#000000", "#040506", "#000000", "#070809"]);
        // Bix takes three colours from the given theme and the fixed Mint, while bubbo's four
        // ignore the theme passed in.
        Assert.Equal([theme.Accent, Theme.Mint, theme.Highlight, theme.Light], Characters.Bix.Palette(theme));
        Assert.Equal([Theme.Hex("#8fd3ff"), Theme.Hex("#4fdcb0"), Theme.Hex("#fff6e6"), Theme.Hex("#b8f2ff")],
            Characters.ById("bubbo").Palette(theme));
    }

    [Theory]
    [InlineData(null, "bix")]
    [InlineData("", "bix")]
    [InlineData("retiredHero", "bix")]
    [InlineData("bubbo", "bubbo")]
    [InlineData("twinkit", "bix")]
    [InlineData("moppo", "moppo")]
    public void CurrentFallsBackToBixForStaleOrLockedChoices(string? stored, string expected)
    {
        var catalog = Catalog(5);
        // Clearing index 0 opens moppo, which needs stage 1, but leaves twinkit locked at stage 2,
        // so a stored twinkit gives bix.
        Clear(catalog, 0);
        if (stored != null)
            Prefs.SetString("character", stored);
        Assert.Equal(expected, Characters.Current(catalog).Id);
    }

    [Fact]
    public void UnlocksFollowTheStageAtTheOneBasedPosition()
    {
        var catalog = Catalog(3);
        var twinkit = Characters.ById("twinkit");
        var acorn = Characters.ById("sirAcorn");
        Assert.False(Characters.IsUnlocked(twinkit, catalog));
        Clear(catalog, 1);
        Assert.True(Characters.IsUnlocked(twinkit, catalog));
        Assert.False(Characters.IsUnlocked(Characters.ById("moppo"), catalog));
        Assert.True(Characters.IsUnlocked(Characters.ById("bubbo"), null));
        Assert.False(Characters.IsUnlocked(twinkit, null));
        // Stage 4 lies outside this catalogue of three, so the character counts as locked and the
        // lookup does not fail.
        Assert.False(Characters.IsUnlocked(acorn, catalog));

        Assert.Equal("Free", Characters.UnlockText(Characters.Bix, catalog));
        Assert.Equal("Clear 2. Stage 2", Characters.UnlockText(twinkit, catalog));
        // The stage's name is used when the catalogue has it; past its end, or with no catalogue,
        // the bare number is shown.
        Assert.Equal("Clear stage 4", Characters.UnlockText(acorn, catalog));
        Assert.Equal("Clear stage 2", Characters.UnlockText(twinkit, null));
    }

    [Fact]
    public void SelectIsSaved()
    {
        Characters.Select(Characters.ById("bubbo"));
        ReloadFromDisk();
        Assert.Equal("bubbo", Prefs.GetString("character"));
        // bubbo needs no cleared stage, so the saved choice is returned without any setup of
        // progress.
        Assert.Equal("bubbo", Characters.Current(Catalog(1)).Id);
    }
}
