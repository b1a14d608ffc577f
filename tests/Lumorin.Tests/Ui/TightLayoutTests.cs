/*
 * Checks how screens adapt when a larger UI size leaves the canvas few units. A 1280 × 720 window
 * gives 1920 × 1080 units at 100 % and 1280 × 720 at 150 %, so the tests switch between roomy and
 * short by setting UiScale alone. Two tests use small hand-built canvases to pin down TightLayout
 * and FitRoot; the last builds real screens, gathers their visible button faces and compares them
 * pair by pair. Frames has to run after a change of scale and before anything is measured.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Tests.Art;
using Lumorin.Tests.Economy;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>
/// The second arrangement a screen takes on a short canvas: it comes in below its height, and a
/// UI size changed back restores every placement as built; the screens rearranged this way keep
/// every button inside a 1280 × 720 window at 150 % and clear of the others (the layout check
/// only sees texts, not the faces around them).
/// </summary>
[Collection(CharacterArtCollection.Name)]
public class TightLayoutTests : FreshPrefs
{
    /// <summary>
    /// Steps the system without pointer or keys, so that a UiScale or screen size set just before
    /// has reached the layout when a test reads it.
    /// </summary>
    private static void Frames(UiSystem sys, int n = 3)
    {
        for (int i = 0; i < n; i++)
            sys.Update(new UiInput { Typed = "" }, 1 / 60f);
    }

    [Fact]
    public void TheTightArrangementComesInBelowItsHeightAndGoesBackAsBuilt()
    {
        var sys = new UiSystem();
        sys.SetScreen(1280, 720);
        var canvas = UiKit.Canvas("Screen", sys.Root, 50);
        RectTransform fit = Lumorin.Ui.Ui.FitRoot(canvas, new Vector2(1440, 1080));
        var label = UiKit.Label("Title", fit.Node, "Title", 72, Lumorin.Ui.Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(label.Rect, new Vector2(0, 1), new Vector2(100, -70), new Vector2(400, 100));
        RectTransform card = UiKit.Place(UiKit.Rect("Card", fit.Node), new Vector2(1, 1), new Vector2(-50, -160), new Vector2(600, 400));
        UiNode spare = UiKit.Rect("Spare", fit.Node).Node;
        var tight = fit.Node.AddComponent(new TightLayout { Design = new Vector2(1280, 720) });
        // These calls only list what the tight arrangement will change. Nothing moves yet, as the
        // first checks below show, and the values as built must come back later.
        tight.Move(label.Rect, new Vector2(50, -30), new Vector2(300, 80), new Vector2(0.5f, 1)).Text(label, 60).Scale(card, 0.5f).Hide(spare);

        // 1080 units tall at 100 %: as built.
        Frames(sys);
        Assert.False(tight.Tight);
        Assert.Equal((new Vector2(100, -70), new Vector2(400, 100), new Vector2(0, 1), 72), (label.Rect.AnchoredPosition, label.Rect.SizeDelta, label.Rect.Pivot, label.FontSize));

        // 720 units at 150 %: the tight placements, and the block fitted to the tight design (no shrink).
        sys.UiScale = 1.5f;
        Frames(sys);
        Assert.True(tight.Tight);
        Assert.Equal((new Vector2(50, -30), new Vector2(300, 80), new Vector2(0.5f, 1), 60), (label.Rect.AnchoredPosition, label.Rect.SizeDelta, label.Rect.Pivot, label.FontSize));
        Assert.Equal((new Vector2(0.5f, 0.5f), false), (card.LocalScale, spare.Active));
        // The tight design of 1280 × 720 fills the canvas exactly, so the scale is 1. Measured
        // against the roomy 1440 × 1080 design it would have been 720 / 1080, or two thirds.
        Assert.Equal(Vector2.One, fit.LocalScale);

        sys.UiScale = 1;
        Frames(sys);
        Assert.False(tight.Tight);
        Assert.Equal((new Vector2(100, -70), new Vector2(400, 100), new Vector2(0, 1), 72), (label.Rect.AnchoredPosition, label.Rect.SizeDelta, label.Rect.Pivot, label.FontSize));
        Assert.Equal((Vector2.One, true), (card.LocalScale, spare.Active));
    }

    [Fact]
    public void AFitRootLeavesARoomyCanvasAloneAndShrinksAShortOneWhole()
    {
        var sys = new UiSystem();
        sys.SetScreen(1280, 720);
        var canvas = UiKit.Canvas("Screen", sys.Root, 50);
        RectTransform fit = Lumorin.Ui.Ui.FitRoot(canvas, new Vector2(1440, 1080));
        RectTransform corner = UiKit.Place(UiKit.Rect("Corner", fit.Node), new Vector2(1, 1), new Vector2(-70, -70), new Vector2(230, 104));
        Frames(sys);
        // The canvas is 1920 × 1080 for a design of 1440 × 1080. The spare width does not enlarge
        // the block, and the corner is still measured from the canvas edge, not from the design's.
        Assert.Equal(Vector2.One, fit.LocalScale);
        Assert.Equal((1920f - 70, 1080f - 70), Rounded(corner.CanvasBounds().Max));

        // 1280 × 720 units at 150 %: two thirds, and what sits in the corner stays in the corner.
        sys.UiScale = 1.5f;
        Frames(sys);
        // The smaller ratio wins: 1280 / 1440 is 0.89 and 720 / 1080 is 0.67. The corner's inset
        // of 70 shrinks with it to 46.7, which puts its top right at (1233.3, 673.3), rounded to
        // (1233, 673).
        Assert.Equal(2f / 3, fit.LocalScale.X, 3);
        Assert.Equal((1280f - 47, 720f - 47), Rounded(corner.CanvasBounds().Max));
    }

    private static (float, float) Rounded(Vector2 v) => (MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// A name added here needs its own arm in the switch below, because the default arm builds the
    /// ranking screen.
    /// </summary>
    public static TheoryData<string> Screens => ["title", "wardrobe", "characters", "ranking", "controls", "profile"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryButtonStaysInsideTheWindowAndApartAtTheLargestUiSize(string screen)
    {
        var sys = new UiSystem { UiScale = 1.5f };
        sys.SetScreen(1280, 720);
        var stage = new LevelDef { Id = "sunrise", Name = "Sunrise Hop" };
        UiNode root = screen switch
        {
            "title" => new TitleScreen(sys.Root, Characters.Bix, null, stage, true, new TitleActions(),
                new DailyChallenge { Date = "2026-05-04", Stage = stage, Goal = DailyGoal.Combo, Need = 20 }).Root,
            "wardrobe" => new WardrobeScreen(sys.Root, Characters.Bix, _ => { }, null).Root,
            "characters" => new CharacterScreen(sys.Root, Catalog(6), Characters.Bix, _ => { }, null).Root,
            "controls" => new ControlsScreen(sys.Root, new KeyBindings()).Root,
            "profile" => new ProfileScreen(sys.Root, null, null).Root,
            _ => new RankingScreen(sys.Root, [stage, new LevelDef { Id = "dusk", Name = "Dusk Run" }], 0, () => { }, _ => { }).Root,
        };
        Frames(sys);
        var faces = new List<(string Name, Vector2 Min, Vector2 Max)>();
        foreach (Button b in Buttons(root))
        {
            (Vector2 min, Vector2 max) = b.Target!.Rect.CanvasBounds();
            faces.Add((b.Node.Name, min, max));
            // One unit of slack on each side absorbs rounding. The limits are 1280 and 720 because
            // canvas units equal window pixels at this scale.
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= 1281 && max.Y <= 721, b.Node.Name + " leaves the window: " + min + " – " + max);
        }
        for (int i = 0; i < faces.Count; i++)
        {
            for (int j = i + 1; j < faces.Count; j++)
            {
                var (a, b) = (faces[i], faces[j]);
                // Two faces are apart if they clear each other on either axis, give or take one
                // unit: a face ending at x = 500 passes beside one starting at 499.5.
                bool apart = a.Max.X <= b.Min.X + 1 || b.Max.X <= a.Min.X + 1 || a.Max.Y <= b.Min.Y + 1 || b.Max.Y <= a.Min.Y + 1;
                Assert.True(apart, a.Name + " and " + b.Name + " overlap");
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first. An inactive node ends its branch, so buttons hidden by the tight
    /// arrangement are not measured. A button without a target is left out, but its children are
    /// still visited.
    /// </summary>
    private static IEnumerable<Button> Buttons(UiNode n)
    {
        if (!n.ActiveInTree)
            yield break;
        if (n.GetComponent<Button>() is { Target: not null } b)
            yield return b;
        foreach (UiNode c in n.Children)
        {
            foreach (Button d in Buttons(c))
                yield return d;
        }
    }
}
