/*
 * Drives the in-run HUD through its public calls and reads the result back from named nodes:
 * texts, colours, scales, positions and button hits. Each test builds its own Fixture, so no HUD
 * state passes between tests. Animations move only by the seconds given to Tick, which is why the
 * expected scales and alphas can be written as exact formulas. Tests that read bounds or tap after
 * a change call Sys.Layout first, because Tick alone does not place nodes. Two tests also run long
 * stretches of frames and require that they allocate nothing.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

public class HudTests
{
    // Highlight and light far from the shared colours, so a wrong pick shows.
    private static readonly Theme Palette = Theme.From(["#ff7a59", "#3b1b4a", "#00ff00", "#5c2a6e", "#0000ff"]);

    /// <summary>
    /// One HUD on a UI system of the given window size. The size is set before the HUD is built and
    /// a layout follows, so bounds and hit areas can be read at once.
    /// </summary>
    private sealed class Fixture
    {
        public readonly UiSystem Sys = new();
        public readonly Hud Hud;
        /// <summary>
        /// Pauses and Homes are raised by the callbacks given to the constructor. Checkpoints and
        /// Undos move only in a test that passes its own callbacks to SetPractice.
        /// </summary>
        public int Pauses, Homes, Checkpoints, Undos;

        public Fixture(int w = 1920, int h = 1080)
        {
            Sys.SetScreen(w, h);
            Hud = new Hud(Sys.Root, Palette, () => Pauses++, () => Homes++);
            Sys.Layout();
        }

        /// <summary>
        /// Throws when the node or its label is missing, so renaming a node in the HUD breaks these
        /// tests. Where absence is the expected result, call FindDeep directly.
        /// </summary>
        public Label L(string name) => Hud.Root.FindDeep(name)!.GetComponent<Label>()!;
        public UiNode N(string name) => Hud.Root.FindDeep(name)!;

        /// <summary>
        /// A click takes two updates, press then release at the same point. Points are window
        /// pixels from the top-left: y = 74 is in the top bar, y = 1080 - 95 in the practice row at
        /// the bottom.
        /// </summary>
        public void Tap(Vector2 p)
        {
            Sys.Update(new UiInput { Pointer = p, Held = true, Down = true, Typed = "" }, 1 / 60f);
            Sys.Update(new UiInput { Pointer = p, Up = true, Typed = "" }, 1 / 60f);
        }
    }

    /// <summary>
    /// Sets the combo directly, so a test can jump to 20 or 50 without adding that many hits.
    /// </summary>
    private static RhythmScore Combo(int c) => new() { Combo = c };

    [Theory]
    // Window, and whether the progress bar needs a row of its own under the buttons.
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, false)]
    [InlineData(720, 1280, true)]
    public void EveryTextKeepsSixteenPixelsAndATallWindowGivesTheBarItsOwnRow(int w, int h, bool ownRow)
    {
        var f = new Fixture(w, h);
        f.Hud.Tick(0);
        f.Sys.Layout();
        float scale = f.Hud.Root.GetComponent<Canvas>()!.ScaleFactor;
        // Font sizes are in reference units, and the canvas scale turns them into window pixels.
        // At a scale of 2/3, for example, a text needs 24 units to reach 16 px.
        foreach (Label l in Labels(f.Hud.Root))
            Assert.True(l.FontSize * scale >= 16, $"{l.Node.Name} is {l.FontSize * scale:0.0} px at {w}x{h}");
        (Vector2 barMin, Vector2 barMax) = f.N("ProgressBg").Rect.CanvasBounds();
        (Vector2 homeMin, _) = f.N("Home").Rect.CanvasBounds();
        (_, Vector2 scoreMax) = f.N("Score").Rect.CanvasBounds();
        // Canvas y grows upwards, so the bar has its own row when its top edge lies below the
        // bottom edge of the Home button.
        Assert.Equal(ownRow, barMax.Y < homeMin.Y);
        Assert.True(scoreMax.Y <= barMin.Y || !ownRow, "the score sits under the bar's own row");
    }

    /// <summary>
    /// Walks the whole tree. Children includes inactive nodes, so texts hidden at the moment are
    /// held to the minimum size too.
    /// </summary>
    private static IEnumerable<Label> Labels(UiNode n) =>
        n.Components.OfType<Label>().Concat(n.Children.SelectMany(Labels));

    /// <summary>
    /// Drops the alpha, which the fades change, so that only the hue is compared with an opaque
    /// theme colour.
    /// </summary>
    private static Vector4 Rgb(Vector4 c) => c with { W = 1 };

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows give a colour by name and it is
    /// looked up here.
    /// </summary>
    private static Vector4 Named(string colour) => colour switch
    {
        "Cream" => Theme.Cream,
        "Highlight" => Palette.Highlight,
        "Mint" => Theme.Mint,
        "Light" => Palette.Light,
        _ => throw new ArgumentException(colour),
    };

    [Theory]
    // Just perfect is inclusive at 10 ms; the sub-line rounds halves to even.
    [InlineData(Grade.Perfect, -10.0, "JUST PERFECT", "early 10ms", 62, 560, "Cream")]
    [InlineData(Grade.Perfect, 10.0, "JUST PERFECT", "late 10ms", 62, 560, "Cream")]
    [InlineData(Grade.Perfect, -10.5, "PERFECT", "early 10ms", 56, 420, "Highlight")]
    [InlineData(Grade.Perfect, 0.4, "JUST PERFECT", "dead on!", 62, 560, "Cream")]
    [InlineData(Grade.Perfect, 14.5, "PERFECT", "late 14ms", 56, 420, "Highlight")]
    [InlineData(Grade.Great, 11.5, "GREAT", "late 12ms", 56, 420, "Mint")]
    [InlineData(Grade.Great, -0.5, "GREAT", "dead on!", 56, 420, "Mint")]
    [InlineData(Grade.Good, -80.2, "GOOD", "early 80ms", 56, 420, "Light")]
    public void JudgementTextSizeAndColour(Grade grade, double offsetMs, string text, string sub, int fontSize, float width, string colour)
    {
        var f = new Fixture();
        f.Hud.ShowJudge(grade, offsetMs, 500, 400);
        Label judge = f.L("Judge");
        Assert.Equal(text, judge.Text);
        // The sign chooses early or late, and an offset that rounds to 0 reads "dead on!" whatever
        // the grade. The word goes by the unrounded offset: -10.5 shows "early 10ms" yet stays a
        // plain PERFECT, being past the 10 ms limit.
        Assert.Equal(sub, f.L("JudgeSub").Text);
        Assert.Equal(fontSize, judge.FontSize);
        Assert.Equal(new Vector2(width, 70), judge.Rect.SizeDelta);
        Assert.Equal(Named(colour), Rgb(judge.Color));
    }

    [Theory]
    // Window pixels from the top-left become reference units from the canvas's lower-left.
    [InlineData(1920, 1080, false, 310, 800)]
    [InlineData(1920, 1080, true, 270, 800)]
    [InlineData(1280, 720, false, 560, 600)]
    public void JudgementSitsBesideTheRunnerInReferenceUnits(int w, int h, bool just, float x, float y)
    {
        var f = new Fixture(w, h);
        f.Hud.ShowJudge(Grade.Perfect, just ? 3 : 30, 500, 400);
        RectTransform rt = f.N("JudgeGroup").Rect;
        // Anchored to the lower-left corner, so the anchored position below reads directly as
        // canvas coordinates.
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        // The group pivots on the middle of the word, 35 units under its top.
        Assert.Equal(new Vector2(0.5f, 1 - 35 / rt.SizeDelta.Y), rt.Pivot);
        // At 1280 by 720 a pixel is 1.5 units: x = 500 * 1.5 - 190 = 560 and y = (720 - 400) * 1.5
        // + 120 = 600. A just perfect, with its wider word, sits 40 units further left, 270
        // instead of 310.
        Assert.Equal(x, rt.AnchoredPosition.X, 2);
        Assert.Equal(y, rt.AnchoredPosition.Y, 2);
    }

    [Theory]
    // Each row: the combos of successive SetScore calls and whether each started a banner.
    [InlineData(10, new[] { 9, 10 }, new[] { false, true })]
    [InlineData(10, new[] { 19, 20, 20 }, new[] { false, true, false })]
    [InlineData(10, new[] { 30, 0, 5, 10 }, new[] { true, false, false, true })]
    [InlineData(10, new[] { 15, 25 }, new[] { false, false })]
    [InlineData(20, new[] { 10, 11, 20 }, new[] { false, false, true })]
    public void ComboBannersAtMultiplesOfTenFromTheThreshold(int from, int[] combos, bool[] banners)
    {
        var f = new Fixture();
        f.Hud.ComboBannerFrom = from;
        for (int i = 0; i < combos.Length; i++)
        {
            // The combo must land on the multiple itself and must have grown. Going from 15 to 25
            // passes 20 without a banner, a second 20 starts none, and after a drop to 0 the 10
            // counts again.
            Assert.Equal(banners[i], f.Hud.SetScore(Combo(combos[i]), null));
            if (banners[i])
                Assert.Equal(combos[i] + " COMBO!", f.L("ComboBanner").Text);
        }
    }

    [Fact]
    public void TierBannerWinsOverTheComboBanner()
    {
        var f = new Fixture();
        // A combo of 20 would earn a banner of its own, so this shows which of the two wins.
        Assert.True(f.Hud.SetScore(Combo(20), "FEVER"));
        Assert.Equal("FEVER!", f.L("ComboBanner").Text);
        // A tier banner shows even when the combo did not grow.
        Assert.True(f.Hud.SetScore(Combo(20), "SUPER FEVER"));
        Assert.Equal("SUPER FEVER!", f.L("ComboBanner").Text);
        // An empty tier name counts as no tier, and the combo has not grown, so nothing starts.
        Assert.False(f.Hud.SetScore(Combo(20), ""));
    }

    [Fact]
    public void ScoreAndComboTexts()
    {
        var f = new Fixture();
        var s = new RhythmScore();
        for (int i = 0; i < 40; i++)
            s.Add(0);
        f.Hud.SetScore(s, null);
        Assert.Equal(s.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), f.L("Score").Text);
        // Makes sure the score reached the thousands; below that the grouping would go untested.
        Assert.Contains(",", f.L("Score").Text);
        Assert.Equal("40 combo", f.L("Combo").Text);
        f.Hud.SetScore(Combo(1), null);
        // A combo under 2 shows no text at all.
        Assert.Equal("", f.L("Combo").Text);
        f.Hud.SetScore(Combo(2), null);
        Assert.Equal("2 combo", f.L("Combo").Text);
    }

    [Fact]
    public void NoteBannerAndCachedTextsMatchTheFormattedOnes()
    {
        var f = new Fixture();
        f.Hud.NoteBanner(2, 3);
        Assert.Equal("\u266a 2/3", f.L("ComboBanner").Text);
        // A text served again from the cache is the same text, and a new ghost renames the line.
        f.Hud.SetGhost("Mina");
        f.Hud.SetGhostGap(-1200);
        f.Hud.SetGhostGap(5);
        // The 5 in between changes the label, so the first text has to come back. After the rename
        // below, the same gap must not bring back the line with the old name.
        f.Hud.SetGhostGap(-1200);
        Assert.Equal("vs Mina  \u22121,200", f.L("Ghost").Text);
        f.Hud.SetGhost("Ode");
        f.Hud.SetGhostGap(-1200);
        Assert.Equal("vs Ode  \u22121,200", f.L("Ghost").Text);
        f.Hud.SetTarget("Gold", 1500);
        // Only the name differs from the call before, so a text remembered by its points alone
        // would still say Gold.
        f.Hud.SetTarget("Star", 1500);
        Assert.Equal("Next: Star  1,500 to go", f.L("Target").Text);
        f.Hud.ShowJudge(Grade.Good, 1234.4, 0, 0);
        Assert.Equal("late 1234ms", f.L("JudgeSub").Text);
    }

    /// <summary>
    /// Judgement frames as a run makes them: every take-off judged, the score, combo, banners,
    /// ghost gap and target changing, a note caught now and then, the HUD ticked and laid out.
    /// </summary>
    [Fact]
    public void JudgementFramesAllocateNothingOnceWarm()
    {
        var f = new Fixture();
        f.Hud.SetBeat(0.5);
        f.Hud.SetGhost("Mina");
        void Frames(RhythmScore score)
        {
            for (int i = 0; i < 120; i++)
            {
                // Spreads the offsets over -60 to 60 ms without randomness: -60, -23, 14, 51, -33
                // and so on. 37 and 121 share no factor, so no offset repeats within the 120
                // judgements and early, late, close and wide hits are mixed.
                double offset = (i * 37 % 121) - 60;
                Grade g = score.Add(offset);
                f.Hud.ShowJudge(g, offset, 600 + i, 500);
                // Falls on i = 29, 59, 89 and 119 and so shows tiers 1 to 4; TierNames needs at
                // least five entries.
                f.Hud.SetScore(score, i % 30 == 29 ? FeverFx.TierNames[1 + i / 30] : null);
                f.Hud.SetGhostGap(score.Score - 40 * i);
                f.Hud.SetTarget("Gold", 90_000 - score.Score);
                if (i % 40 == 0)
                    f.Hud.NoteBanner(i / 40 + 1, 3);
                f.Hud.SetProgress(i * 100 / 120);
                // Four frames per judgement let pops, fades and banners run between hits, so their
                // work is measured as well.
                for (int k = 0; k < 4; k++)
                {
                    f.Hud.Tick(1 / 60f);
                    f.Sys.Layout();
                }
            }
        }
        // The score comes from a separate factory because creating one allocates, while the frames
        // themselves must come to 0.
        Assert.Equal(0, Allocations.Steady(() => new RhythmScore(), Frames));
    }

    /// <summary>
    /// The same judgement frames, but each stretch starts from a score the HUD has never shown, so
    /// every score, combo, gap and target text is new to the labels.
    /// </summary>
    [Fact]
    public void FramesShowingNewScoresAllocateNothing()
    {
        var f = new Fixture();
        f.Hud.SetBeat(0.5);
        f.Hud.SetGhost("Mina");
        int stretch = 0;
        RhythmScore Fresh()
        {
            var score = new RhythmScore();
            for (int i = 0; i < 50 * ++stretch; i++)
                score.Add(0);
            return score;
        }
        void Frames(RhythmScore score)
        {
            for (int i = 0; i < 60; i++)
            {
                double offset = (i * 37 % 121) - 60;
                f.Hud.ShowJudge(score.Add(offset), offset, 600 + i, 500);
                f.Hud.SetScore(score, null);
                f.Hud.SetGhostGap(score.Score - 7 * stretch);
                f.Hud.SetTarget("Gold", 10_000_000 - score.Score);
                f.Hud.Tick(1 / 60f);
                f.Sys.Layout();
            }
        }
        Assert.Equal(0, Allocations.Steady(Fresh, Frames));

        // The labels show those new values, not stale texts.
        RhythmScore last = Fresh();
        Frames(last);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(last.Score.ToString("N0", inv), f.L("Score").Text);
        // The combo left at the end depends on the last grades, so the expected text follows the
        // HUD's rule for combos under 2 and does not assume a run.
        Assert.Equal(last.Combo >= 2 ? last.Combo.ToString(inv) + " combo" : "", f.L("Combo").Text);
        Assert.Equal("Next: Gold  " + (10_000_000 - last.Score).ToString("N0", inv) + " to go", f.L("Target").Text);
    }

    [Fact]
    public void BannerColoursCycleAndTheNamedBannerResetsToMint()
    {
        var f = new Fixture();
        Label banner = f.L("ComboBanner");
        Assert.Equal(0, banner.Color.W);
        // Starts a banner and moves 0.3 s on, when it is fully opaque and not yet fading, before
        // reading its colour.
        Vector4 ShownAfter(Action a)
        {
            a();
            f.Hud.Tick(0.3f);
            Assert.True(banner.Color.W > 0.99f);
            return Rgb(banner.Color);
        }
        Assert.Equal<Vector4>(Theme.Mint, ShownAfter(() => f.Hud.SetScore(Combo(10), null)));
        Assert.Equal<Vector4>(Palette.Light, ShownAfter(() => f.Hud.SetScore(Combo(20), null)));
        Assert.Equal<Vector4>(Palette.Highlight, ShownAfter(() => f.Hud.SetScore(Combo(30), null)));
        Assert.Equal<Vector4>(Theme.Mint, ShownAfter(() => f.Hud.SetScore(Combo(40), null)));
        // Light would come next in the cycle, but a named banner is mint. The combo banner after
        // it is light again.
        Assert.Equal<Vector4>(Theme.Mint, ShownAfter(() => f.Hud.Banner("PAST YOUR BEST!")));
        Assert.Equal("PAST YOUR BEST!", banner.Text);
        Assert.Equal<Vector4>(Palette.Light, ShownAfter(() => f.Hud.SetScore(Combo(50), null)));
    }

    [Fact]
    public void BannerGrowsWobblesRisesAndFades()
    {
        var f = new Fixture();
        Label banner = f.L("ComboBanner");
        RectTransform rt = banner.Rect;
        f.Hud.Banner("♪ 1/3");
        f.Hud.Tick(0.09f);
        // Half of the 0.18 s growth from 0.3 to 1.25, which gives 0.775.
        Assert.Equal(0.3f + 0.95f * 0.5f, rt.LocalScale.X, 4);
        Assert.Equal(new Vector2(0, 170), rt.AnchoredPosition);
        Assert.Equal(1, banner.Color.W, 4);
        f.Hud.Tick(0.81f); // t = 0.9
        // Time since the growth ended: 0.9 - 0.18. The wobble starts at 1 + 0.25, just where the
        // growth stops, so the scale does not jump. By now it has nearly died out and the scale is
        // about 1.0002.
        float u = 0.72f;
        Assert.Equal(1 + 0.25f * MathF.Exp(-10 * u) * MathF.Cos(22 * u), rt.LocalScale.X, 4);
        // Here the rise has covered 24 of its units and half of the opacity is gone; at 1.15 s the
        // banner is invisible.
        Assert.Equal(170 + 120 * 0.2f, rt.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, banner.Color.W, 3);
        f.Hud.Tick(0.25f);
        Assert.Equal(0, banner.Color.W);

        // HideJudge takes a showing banner away at the next tick.
        f.Hud.Banner("again");
        f.Hud.Tick(0.1f);
        Assert.True(banner.Color.W > 0.9f);
        f.Hud.HideJudge();
        f.Hud.Tick(1 / 60f);
        Assert.Equal(0, banner.Color.W);
    }

    [Theory]
    // seconds per beat, time since the judgement, expected alpha: hold then fade over 85 % of a beat, 0.3 s to 0.55 s.
    [InlineData(0.5, 0.19, 1)]
    [InlineData(0.5, 0.308125, 0.5)]
    [InlineData(0.5, 0.43, 0)]
    [InlineData(0.1, 0.135, 1)]
    [InlineData(0.1, 0.2175, 0.5)]
    [InlineData(2.0, 0.2475, 1)]
    [InlineData(2.0, 0.39875, 0.5)]
    [InlineData(2.0, 0.56, 0)]
    public void JudgementHoldsThenFadesWithTheBeat(double spb, float t, float alpha)
    {
        // The life is 0.85 * spb kept within 0.3 to 0.55 s; the first 45 % holds and the rest
        // fades evenly. At 0.5 s per beat that is 0.425 s: full until 0.191, half at 0.425 * 0.725
        // = 0.308125, gone by 0.43. A beat of 0.1 is raised to 0.3 s, and one of 2.0 is cut to
        // 0.55 s.
        var f = new Fixture();
        f.Hud.SetBeat(spb);
        f.Hud.ShowJudge(Grade.Great, 20, 300, 300);
        f.Hud.Tick(t);
        Assert.Equal(alpha, f.L("Judge").Color.W, 2);
        Assert.Equal(alpha * 0.8f, f.L("JudgeSub").Color.W, 2);
    }

    [Fact]
    public void JudgementPopAndJustPerfectColourShift()
    {
        var f = new Fixture();
        Label judge = f.L("Judge");
        f.Hud.ShowJudge(Grade.Perfect, 2, 300, 300);
        // Halfway through the shift from cream to the stage's highlight, which is over by the next
        // check at 0.1625 s.
        f.Hud.Tick(1 / 16f);
        Vector4 half = Vector4.Lerp(Theme.Cream, Palette.Highlight, 0.5f);
        Assert.Equal(half.X, judge.Color.X, 3);
        Assert.Equal(half.Y, judge.Color.Y, 3);
        // A just perfect pops by 0.45 and decays with exp(-18t), about 1.146 here. The plain
        // judgement below pops by only 0.25, about 1.10 after 0.05 s.
        Assert.Equal(1 + 0.45f * MathF.Exp(-18 / 16f), f.N("JudgeGroup").Rect.LocalScale.X, 4);
        f.Hud.Tick(0.1f);
        Assert.Equal<Vector4>(Palette.Highlight, Rgb(judge.Color));

        f.Hud.ShowJudge(Grade.Good, 90, 300, 300);
        f.Hud.Tick(0.05f);
        Assert.Equal<Vector4>(Palette.Light, Rgb(judge.Color));
        Assert.Equal(1 + 0.25f * MathF.Exp(-0.9f), f.N("JudgeGroup").Rect.LocalScale.X, 4);
        f.Hud.HideJudge();
        // HideJudge shows its effect at the next tick, and a tick of zero seconds is enough.
        f.Hud.Tick(0);
        Assert.Equal(0, judge.Color.W);
    }

    [Fact]
    public void ComboPopsWhenItGrowsAndTheFlashFades()
    {
        var f = new Fixture();
        RectTransform combo = f.N("Combo").Rect;
        // Pivoting on the right edge lets the pop grow leftwards, so the text's right end stays in
        // place.
        Assert.Equal(new Vector2(1, 0.5f), combo.Pivot);
        f.Hud.SetScore(Combo(3), null);
        f.Hud.Tick(0.05f);
        Assert.Equal(1 + 0.35f * MathF.Exp(-0.7f), combo.LocalScale.X, 4);
        f.Hud.SetScore(Combo(3), null); // no growth: the pop goes on decaying
        f.Hud.Tick(0.05f);
        // Both ticks count: exp(-14 * 0.1) gives about 1.086. A pop restarted by the repeated 3
        // would read about 1.174 again.
        Assert.Equal(1 + 0.35f * MathF.Exp(-1.4f), combo.LocalScale.X, 4);

        var flash = f.N("Flash").GetComponent<Engine.Ui.Image>()!;
        Assert.Equal(0, flash.Color.W);
        f.Hud.Flash();
        f.Hud.Tick(0.1f);
        // White at 0.3 alpha after 0.1 s, and fully gone by 0.3 s.
        Assert.Equal(new Vector4(1, 1, 1, 0.3f), flash.Color);
        f.Hud.Tick(0.2f);
        Assert.Equal(0, flash.Color.W);
    }

    [Theory]
    [InlineData(3, false, 0, false, "Attempt 3", 38)]
    [InlineData(2, true, 50, false, "Practice 2 · 50%", 29)]
    [InlineData(1, true, 75, true, "Replay to 75%", 29)]
    [InlineData(4, false, 25, true, "Replay to 25%", 38)]
    public void AttemptLine(int n, bool practice, int checkpoint, bool replay, string text, int size)
    {
        var f = new Fixture();
        f.Hud.SetAttempt(n, practice, checkpoint, replay);
        // A replay replaces the whole text, attempt number included, but the size still follows
        // the practice flag: 29 in practice, 38 outside it.
        Assert.Equal(text, f.L("Attempt").Text);
        Assert.Equal(size, f.L("Attempt").FontSize);
    }

    [Fact]
    public void ProgressFillAndMarkers()
    {
        var f = new Fixture();
        UiNode fill = f.N("ProgressFill");
        Assert.False(fill.Active);
        Assert.Equal("0%", f.L("Pct").Text);
        f.Hud.SetProgress(37);
        f.Sys.Layout();
        Assert.True(fill.Active);
        Assert.Equal("37%", f.L("Pct").Text);
        // The bar spans the top between 330 from the left and 650 from the right.
        Assert.Equal(1920 - 330 - 650, f.N("ProgressBg").Rect.Size.X, 3);
        // 37 % of the 940-unit bar, or 347.8 units.
        Assert.Equal(0.37f * 940, fill.Rect.Size.X, 2);
        f.Hud.SetProgress(0);
        Assert.False(fill.Active);
        Assert.Equal("0%", f.L("Pct").Text);
        f.Hud.SetProgress(100);
        Assert.Equal("100%", f.L("Pct").Text);
        // The fill is sized by its anchor as a fraction of the bar, so this can be read without
        // another layout.
        Assert.Equal(1, fill.Rect.AnchorMax.X);
    }

    [Theory]
    [InlineData(false, 40, true, true, true, "Best 40%")]
    [InlineData(true, 40, false, false, false, "")]
    [InlineData(false, 0, true, true, false, "")]
    [InlineData(false, 100, false, false, false, "")]
    [InlineData(false, 99, false, false, true, "Best 99%")]
    public void MilestoneAndBestMarkers(bool practice, int best, bool checkpoints, bool markers, bool bestShown, string caption)
    {
        var f = new Fixture();
        f.Hud.SetMilestones(practice, best, checkpoints);
        UiNode bar = f.N("ProgressBg");
        var ms = bar.Children.Where(n => n.Name == "Milestone").ToList();
        // Hidden markers stay in the tree, so there are three in every row and only Active
        // differs.
        Assert.Equal(3, ms.Count);
        Assert.All(ms, m => Assert.Equal(markers, m.Active));
        Assert.Equal([0.25f, 0.5f, 0.75f], ms.Select(m => m.Rect.AnchorMin.X));
        UiNode bestNode = bar.Find("Best")!;
        // The best mark needs a best between 1 and 99 outside practice: 0 has nothing to show and
        // 100 is the end of the bar.
        Assert.Equal(bestShown, bestNode.Active);
        Assert.Equal(caption, f.L("BestLabel").Text);
        if (bestShown)
            Assert.Equal(best / 100f, bestNode.Rect.AnchorMin.X, 5);
    }

    [Theory]
    [InlineData(1920)]
    [InlineData(2560)]
    public void TopRightGroupLaysOutLeftwardsFromTheEdgeGap(int width)
    {
        var f = new Fixture(width, 1080);
        float right(string n) => f.N(n).Rect.CanvasBounds().Max.X;
        float left(string n) => f.N(n).Rect.CanvasBounds().Min.X;
        // Each piece is placed from its right-hand neighbour, starting at the window's edge, so
        // moving or widening one shifts the rest. The bar's left end stays at 330, so the bar
        // takes up the extra width of a wider window.
        Assert.Equal(width - Hud.EdgeGap, right("Pause"), 2);
        Assert.Equal(left("Pause") - 24, right("Home"), 2);
        Assert.Equal(left("Home") - 20, right("Pct"), 2);
        Assert.Equal(left("Pct") - 16, right("ProgressBg"), 2);
        Assert.Equal(330, left("ProgressBg"), 2);
    }

    [Fact]
    public void CheckpointsWaitForThePracticeControls()
    {
        var f = new Fixture();
        // A count reported before the practice controls exist must neither fail nor create them.
        f.Hud.SetCheckpoints(2, false);
        Assert.Null(f.Hud.Root.FindDeep("Practice"));
        Assert.Null(f.Hud.Root.FindDeep("Count"));

        f.Hud.SetPractice(true, () => f.Checkpoints++, () => f.Undos++);
        // The 2 reported earlier is not carried over: the caption stays empty until the next
        // SetCheckpoints.
        Assert.Equal("", f.L("Count").Text);
        Assert.False(f.N("Score").Active);
        Assert.Same(f.N("Safe"), f.N("Practice").Parent);
        (int n, bool pending, string text)[] rows =
        [
            (0, false, "No checkpoint yet"),
            (1, false, "1 checkpoint"),
            (4, false, "4 checkpoints"),
            (4, true, "Checkpoint on next landing…"),
        ];
        // A pending checkpoint hides the count, as the last row shows with 4 already placed.
        foreach (var (n, pending, text) in rows)
        {
            f.Hud.SetCheckpoints(n, pending);
            Assert.Equal(text, f.L("Count").Text);
        }
        Assert.Equal("Practice", f.N("Badge").Find("Text")!.GetComponent<Label>()!.Text);

        // The first callbacks stay bound; later calls only show and hide.
        f.Hud.SetPractice(false, null, null);
        Assert.False(f.N("Practice").Active);
        Assert.True(f.N("Score").Active);
        // Adding 100 would expose a rebound callback. The taps below must still add 1 each, the
        // undo too, although null is passed for it here.
        f.Hud.SetPractice(true, () => f.Checkpoints += 100, null);
        f.Sys.Layout();
        f.Tap(new Vector2(190, 1080 - 95));
        f.Tap(new Vector2(455, 1080 - 95));
        Assert.Equal(1, f.Checkpoints);
        Assert.Equal(1, f.Undos);
    }

    [Fact]
    public void ButtonHitTests()
    {
        var f = new Fixture();
        // Centres of the two buttons. Pause ends 160 from the right edge and is 124 wide; with the
        // gap of 24 that puts Home's right edge at 308, and 88 is half of Home's width.
        Vector2 pause = new(1920 - 160 - 62, 74), home = new(1920 - 308 - 88, 74);
        Vector2 padEdge = new(1920 - 160 + 10, 74); // inside the 16-unit hit pad, outside the face
        Vector2 checkpoint = new(190, 1080 - 95), field = new(960, 600);
        Assert.True(f.Hud.IsOnPause(pause.X, pause.Y));
        Assert.True(f.Hud.IsOnPause(padEdge.X, padEdge.Y));
        Assert.False(f.Hud.IsOnPause(home.X, home.Y));
        Assert.True(f.Hud.IsOnButton(home.X, home.Y));
        Assert.False(f.Hud.IsOnButton(field.X, field.Y));
        Assert.False(f.Hud.IsOnButton(checkpoint.X, checkpoint.Y));

        f.Hud.SetPractice(true, null, null);
        // The new practice buttons need a layout before their hit areas can be tested.
        f.Sys.Layout();
        Assert.True(f.Hud.IsOnButton(checkpoint.X, checkpoint.Y));
        f.Hud.SetPractice(false, null, null);
        Assert.False(f.Hud.IsOnButton(checkpoint.X, checkpoint.Y));

        // Hidden HUD: the pause spot is a plain tap again.
        f.Hud.Root.Active = false;
        Assert.False(f.Hud.IsOnPause(pause.X, pause.Y));
        f.Hud.Root.Active = true;

        // The same spots at another window size.
        var g = new Fixture(1280, 720);
        // The canvas scale at 720 high, 2/3: the centre of Pause moves to x = 1280 - 148 = 1132
        // and y of about 49. The old x of 1698 lies outside this window.
        float k = 720 / 1080f;
        Assert.True(g.Hud.IsOnPause(1280 - (160 + 62) * k, 74 * k));
        Assert.False(g.Hud.IsOnPause(pause.X, pause.Y));

        // Hit tests only answer a question; these taps go through the UI system and show that each
        // button runs its own callback once.
        f.Tap(pause);
        f.Tap(home);
        Assert.Equal(1, f.Pauses);
        Assert.Equal(1, f.Homes);
    }

    [Fact]
    public void GhostLineSignAndPop()
    {
        var f = new Fixture();
        Label ghost = f.L("Ghost");
        RectTransform rt = ghost.Rect;
        f.Hud.SetGhostGap(500); // no ghost: nothing
        Assert.Equal("", ghost.Text);

        f.Hud.SetGhost("Mina");
        f.Hud.SetGhostGap(1234);
        f.Hud.Tick(0);
        Assert.Equal("vs Mina  +1,234", ghost.Text);
        Assert.Equal<Vector4>(Theme.Mint, ghost.Color);
        Assert.Equal(1, rt.LocalScale.X, 4); // the first sign is no overtaking

        f.Hud.SetGhostGap(-50);
        f.Hud.Tick(0);
        Assert.Equal("vs Mina  \u221250", ghost.Text);
        Assert.Equal<Vector4>(Theme.Hex("#ff8a80"), ghost.Color);
        // An overtaking starts the pop at 1.4, and it decays with exp(-8t).
        Assert.Equal(1.4f, rt.LocalScale.X, 4);

        f.Hud.Tick(0.5f);
        f.Hud.SetGhostGap(0); // level: the last sign is kept
        Assert.Equal("vs Mina  +0", ghost.Text);
        f.Hud.SetGhostGap(-10);
        f.Hud.Tick(0);
        // Behind, level and behind again is no overtaking, so the pop from 0.5 s ago just goes on:
        // exp(-4) leaves about 1.007.
        Assert.Equal(1 + 0.4f * MathF.Exp(-4), rt.LocalScale.X, 4);
        f.Hud.SetGhostGap(0);
        f.Hud.SetGhostGap(7); // behind, level, ahead: an overtaking
        f.Hud.Tick(0.1f);
        Assert.Equal(1 + 0.4f * MathF.Exp(-0.8f), rt.LocalScale.X, 4);

        // A new ghost clears the line and the remembered sign.
        f.Hud.SetGhost("Jun");
        Assert.Equal("", ghost.Text);
        f.Hud.SetGhostGap(-3);
        f.Hud.Tick(0.5f);
        // The last sign was ahead, but it belonged to the old ghost, so -3 starts no pop. The
        // earlier one runs on to 0.1 + 0.5 = 0.6 s; a new one would stand at exp(-4) instead.
        Assert.Equal(1 + 0.4f * MathF.Exp(-8 * 0.6f), rt.LocalScale.X, 4);
    }

    [Fact]
    public void TargetLineDropsUnderTheGhostLine()
    {
        var f = new Fixture();
        Label target = f.L("Target");
        f.Hud.SetTarget("Gold", 12345);
        Assert.Equal("Next: Gold  12,345 to go", target.Text);
        Assert.Equal(new Vector2(-50, -262), target.Rect.AnchoredPosition);
        f.Hud.SetGhost("Mina");
        f.Hud.SetTarget("Gold", 900);
        // With a ghost named, the target line sits 44 units lower to leave room for the ghost's
        // line.
        Assert.Equal(new Vector2(-50, -306), target.Rect.AnchoredPosition);
        Assert.Equal("Next: Gold  900 to go", target.Text);
        // An empty name clears the line, whatever the points.
        f.Hud.SetTarget("", 5);
        Assert.Equal("", target.Text);
    }
}
