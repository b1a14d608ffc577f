/*
 * Checks the select screen's stage cards, the contrast of their text and the mode buttons, with no
 * packs cached. Progress is recorded before the screen is built, and the labels are then read back
 * from the card nodes. Progress is static and keeps its records outside the screen, so the class
 * builds on FreshPrefs and shares the "Game" collection.
 */
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Tests.Economy;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

[Collection("Game")]
public sealed class SelectScreenTests : FreshPrefs
{
    [Fact]
    public void CardsCarryEachStagesRecordAndTheRowEndsWithTheTeaser()
    {
        StageCatalog catalog = Catalog(3, 1, "easy", 0, 1);
        catalog.Stages[1].Notes = [1, 0, 2, 0];
        Progress.RecordClear(catalog.Stages[0], 12345, 2);
        // The number works as one bit per note, not as a count: the 2 recorded for the second
        // stage below marks its second note alone, so that card reads 1/2.
        Progress.RecordNotes(catalog.Stages[0], 1);
        Progress.AddAttempt(catalog.Stages[1]);
        Progress.RecordPercent(catalog.Stages[1], 42);
        Progress.RecordNotes(catalog.Stages[1], 2);

        var screen = new SelectScreen(new UiSystem().Root, catalog, "", false, null, null, null);
        UiNode cards = screen.Cards.Node;
        // Built-in stages only, then the teaser; the row is as wide as its slots.
        Assert.Equal(["Card1", "Card2", "Card3", "Locked"], cards.Children.Select(c => c.Name));
        // The teaser takes a slot like a stage: 4 × 480 + 160 = 2080.
        Assert.Equal(480 * 4 + 160, screen.Cards.SizeDelta.X);
        string Label(int card, string name) => cards.Children[card].FindDeep(name)!.GetComponent<Label>()!.Text;
        Assert.Equal(("1. Stage 1", "easy · 120 BPM · ♪ all found", "100% · Attempts 0\nBest score 12,345"),
            (Label(0, "Name"), Label(0, "Sub"), Label(0, "Stat")));
        Assert.Equal(("easy · 120 BPM · ♪ 1/2", "Best 42% · Attempts 1"), (Label(1, "Sub"), Label(1, "Stat")));
        Assert.Equal(("easy · 120 BPM", "New!"), (Label(2, "Sub"), Label(2, "Stat")));
        Assert.Equal(138, screen.Root.FindDeep("Tab0")!.Rect.SizeDelta.X);
    }

    /// <summary>
    /// Every card's lines read on its own face, from the palest palette to the deepest: the face picks
    /// dark or white text (white lines on pale yellow once all but vanished).
    /// </summary>
    [Theory]
    [InlineData("#fff176")]
    [InlineData("#ffd166")]
    [InlineData("#4fc3f7")]
    [InlineData("#ff7a59")]
    [InlineData("#2ec4b6")]
    [InlineData("#5b2a86")]
    [InlineData("#1d3557")]
    public void EveryLineOfAStageCardReadsOnItsFace(string face)
    {
        StageCatalog catalog = Catalog(1);
        catalog.Stages[0].Palette = [face];
        var screen = new SelectScreen(new UiSystem().Root, catalog, "", false, null, null, null);
        UiNode card = screen.Cards.Node.Children[0];
        foreach (string line in new[] { "Name", "Sub", "Stat" })
        {
            // Measured with the colour the label really draws in, against the palette's only
            // colour. 4.5 : 1 is the usual minimum contrast for body text.
            double ratio = Legibility.Ratio(card.FindDeep(line)!.GetComponent<Label>()!.DrawColor, Lumorin.Art.Theme.Hex(face));
            Assert.True(ratio >= 4.5, $"{line} on {face}: {ratio:0.00} : 1");
        }
    }

    [Fact]
    public void ModeButtonsReportEvenTheCurrentModeAndTheSoonOnesAreInert()
    {
        var modes = new List<bool>();
        var screen = new SelectScreen(new UiSystem().Root, Catalog(1), "", true, null, modes.Add, null);
        for (int m = 0; m < 4; m++)
        {
            Button b = screen.Root.FindDeep("Mode" + m)!.GetComponent<Button>()!;
            Assert.Equal(m < 2, b.Interactable);
            b.OnClick?.Invoke();
        }
        // Mode0 reports false and Mode1 true, although the screen was built with true already
        // chosen. The other two add nothing, even when their handler is invoked directly.
        Assert.Equal([false, true], modes);
        Assert.Null(screen.Root.FindDeep("OnDeath"));
        Assert.Equal([230f, 230 + 17 * 6 + 60 + 20], new[] { 0, 1 }.Select(m => screen.Root.FindDeep("Mode" + m)!.Rect.AnchoredPosition.X));
    }
}
