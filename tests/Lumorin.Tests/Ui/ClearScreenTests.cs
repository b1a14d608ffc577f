/*
 * Builds the stage-clear screen from hand-made scores and checks its titles, texts and layout
 * numbers. Score makes the judgements and Build fills in the constructor arguments a test does not
 * care about, so each test names just what it varies. The nodes are then found by name and
 * compared with fixed positions, sizes or texts. No frame is run between building and reading, so
 * the values come straight from the constructor or from the rank setters.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

public class ClearScreenTests
{
    private static readonly LevelDef Def = new() { Id = "s", Name = "Sunrise" };

    /// <summary>
    /// Offsets of 0, 50 and 100 ms stand for the three grades, so the counts reach the score
    /// through the same Add call that judges real hits.
    /// </summary>
    private static RhythmScore Score(int perfect, int great, int good, int continues = 0)
    {
        var s = new RhythmScore();
        for (int i = 0; i < perfect; i++)
            s.Add(0);
        for (int i = 0; i < great; i++)
            s.Add(50);
        for (int i = 0; i < good; i++)
            s.Add(100);
        s.Continues = continues;
        return s;
    }

    /// <summary>
    /// A non-null playNormal is what makes the screen the practice variant; the other tests leave
    /// it null.
    /// </summary>
    private static ClearScreen Build(UiSystem sys, RhythmScore s, bool hasNext = true, Action? playNormal = null, string coins = "",
        IReadOnlyList<CharacterDef>? unlocked = null) =>
        new(sys.Root, Def, s, 3, 2, false, hasNext, null, null, null, null, unlocked ?? [], playNormal, "note", coins);

    /// <summary>
    /// One Great costs the two perfect titles, and one Good costs the full combo as well. A single
    /// continue removes even Flawless from five perfect hits, and a score with no judgements earns
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0, "ABSOLUTE PERFECT|ALL PERFECT|FULL COMBO|FLAWLESS")]
    [InlineData(4, 1, 0, 0, "FULL COMBO|FLAWLESS")]
    [InlineData(4, 0, 1, 0, "FLAWLESS")]
    [InlineData(5, 0, 0, 1, "")]
    [InlineData(0, 0, 0, 0, "")]
    public void ClearTitlesBestFirst(int perfect, int great, int good, int continues, string titles) =>
        Assert.Equal(titles, string.Join("|", ClearScreen.ClearTitles(Score(perfect, great, good, continues))));

    [Fact]
    public void ContinuesGrowTheCardAndLowerTheRankLines()
    {
        var sys = new UiSystem();
        UiNode clean = Build(sys, Score(3, 0, 0)).Root, continued = Build(sys, Score(3, 0, 0, 1)).Root;
        Assert.Equal(230, clean.FindDeep("ScoreCard")!.Rect.SizeDelta.Y);
        Assert.Equal(270, continued.FindDeep("ScoreCard")!.Rect.SizeDelta.Y);
        // The note moves down by the same 40 units the card grows, 270 - 230, so the two do not
        // collide.
        Assert.Equal(-40, continued.FindDeep("RankNote")!.Rect.AnchoredPosition.Y - clean.FindDeep("RankNote")!.Rect.AnchoredPosition.Y);
        Assert.Null(clean.FindDeep("Continues"));
    }

    /// <summary>
    /// With four buttons the centres do not mirror around 0. They fit equal gaps with Next 20 units
    /// wider than the others, which puts the outer edges, not the centres, at equal distances.
    /// </summary>
    [Theory]
    [InlineData(true, new float[] { -495, -155, 175, 505 })]
    [InlineData(false, new float[] { -330, 0, 330 })]
    public void TheButtonRowStaysCentred(bool hasNext, float[] xs)
    {
        UiNode root = Build(new UiSystem(), Score(1, 0, 0), hasNext).Root;
        string[] names = hasNext ? ["Next", "Retry", "Stages", "Home"] : ["Retry", "Stages", "Home"];
        Assert.Equal(xs, names.Select(n => root.FindDeep(n)!.Rect.AnchoredPosition.X));
    }

    [Theory]
    [InlineData("+30 coins", 470, 84, 32)]
    [InlineData("+30 coins\n♪ 1/3 hidden notes found\nToday's challenge: 3/30 Perfects", 600, 138, 28)]
    public void TheCoinChipFitsItsLines(string coins, float w, float h, int size)
    {
        UiNode chip = Build(new UiSystem(), Score(1, 0, 0), coins: coins).Root.FindDeep("Coins")!;
        Assert.Equal(new Vector2(w, h), chip.Rect.SizeDelta);
        Assert.Equal(size, chip.Find("Text")!.GetComponent<Label>()!.FontSize);
    }

    [Fact]
    public void RankLinesMoveUnderABigLineAndBackAndThePracticeVariantHasNone()
    {
        var screen = Build(new UiSystem(), Score(1, 0, 0));
        // The resting height is read rather than written out, so the last check proves a return to
        // it whatever the layout uses.
        float start = screen.Root.FindDeep("RankNote")!.Rect.AnchoredPosition.Y;
        screen.SetRank("#3 in the world this week", "Ana is 120 points ahead", "Pass #2");
        Assert.Equal(-778, screen.Root.FindDeep("RankNote")!.Rect.AnchoredPosition.Y);
        Assert.Equal("Pass #2", screen.Root.FindDeep("Retry")!.FindDeep("Label")!.GetComponent<Label>()!.Text);
        screen.SetRankNote("later");
        Assert.Equal(("", "later", start), (screen.RankBig, screen.RankNote, screen.Root.FindDeep("RankNote")!.Rect.AnchoredPosition.Y));

        // Coins and an unlocked character are passed on purpose: their nodes must be missing
        // because of practice, not because there was nothing to show. SetRank must also cope with
        // the missing rank lines and leave the Retry label alone.
        var practice = Build(new UiSystem(), Score(1, 0, 0), playNormal: () => { }, coins: "+10 coins", unlocked: [Characters.All[1]]);
        practice.SetRank("big", "note", "x");
        Assert.True(practice.IsPractice);
        foreach (string absent in new[] { "ScoreCard", "Stars", "Unlocked", "Coins", "RankBig", "RankNote" })
            Assert.Null(practice.Root.FindDeep(absent));
        Assert.Equal("Practice again", practice.Root.FindDeep("Retry")!.FindDeep("Label")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void ThreeUnlockedCharactersShowTheFirstAndCountTheRest()
    {
        UiNode card = Build(new UiSystem(), Score(1, 0, 0), unlocked: [.. Characters.All.Skip(1).Take(3)]).Root.FindDeep("Unlocked")!;
        Assert.Equal(Characters.All[1].Name + " unlocked!", card.Find("Title")!.GetComponent<Label>()!.Text);
        // The first of three characters has the title, which leaves 3 - 1 = 2 to count.
        Assert.EndsWith("\n+2 more", card.Find("Fx")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }
}
