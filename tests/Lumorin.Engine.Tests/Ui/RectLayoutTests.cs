/*
 * Checks how the UI places rectangles and scales canvases, on a windowless UiTestRig and, where no
 * canvas is needed, on bare nodes. The layout tests build nodes, run Sys.Layout() and only then
 * read Rect.Size, ScaleFactor or CanvasBounds(), because those are results of the pass. Canvas
 * units run upwards from the lower-left corner while window pixels run downwards from the top, so
 * hit tests convert a point first, through rig.Px or by hand, and pass it to Raycast. Vec2Comparer
 * absorbs float rounding wherever computed corners are compared.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class RectLayoutTests
{
    // Canvas-space lower-left corner and size of the rectangle after layout, for windows of two
    // sizes: the height fixes the unit, the width only widens the canvas.
    [Theory]
    [InlineData(1280, 720, 1920f)]
    [InlineData(2560, 1080, 2560f)]
    public void PlacedAndStretchedRectanglesFollowTheAnchors(int w, int h, float canvasWidth)
    {
        var rig = new UiTestRig(w, h);
        var canvas = rig.Canvas("C", 50);
        rig.Sys.Layout();
        Assert.Equal(new Vector2(canvasWidth, 1080), canvas.Rect.Size);
        // At 1280 × 720 the scale is 720 / 1080 = 0.6667, and 1280 / 0.6667 gives the 1920 units
        // of width.
        Assert.Equal(h / 1080f, canvas.ScaleFactor, 5);

        // Top-right corner, pivot there, pulled in by (−160, −24).
        var tr = new UiNode("TR", canvas.Node).Rect;
        tr.Place(new Vector2(1, 1), new Vector2(-160, -24), new Vector2(124, 100));
        // Spans the top between insets, like a progress bar.
        var bar = new UiNode("Bar", canvas.Node).Rect;
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.OffsetMin = new Vector2(330, -84);
        // Offsets are measured from the anchors, here the canvas's two top corners: on 1920 units
        // the bar runs from 330 to 1920 − 650 = 1270 and from 996 to 1022 in height, so it is 940
        // × 26.
        bar.OffsetMax = new Vector2(-650, -58);
        // A child filling its parent but pushed out 16 on each side.
        var hit = new UiNode("Hit", tr.Node).Rect;
        hit.Stretch();
        hit.OffsetMin = new Vector2(-16, -16);
        hit.OffsetMax = new Vector2(16, 16);
        // The three nodes were added after the first pass, so a second one has to place them
        // before their bounds are read.
        rig.Sys.Layout();

        AssertRect(tr, new Vector2(canvasWidth - 160 - 124, 1080 - 24 - 100), new Vector2(124, 100));
        AssertRect(bar, new Vector2(330, 1080 - 84), new Vector2(canvasWidth - 330 - 650, 26));
        // The parent's corner at (1636, 956) moves out by 16 to (1620, 940), and its 124 × 100
        // grows by 32 each way.
        AssertRect(hit, new Vector2(canvasWidth - 160 - 124 - 16, 1080 - 24 - 100 - 16), new Vector2(156, 132));
    }

    // Windows of 16:9 and wider match height; narrower ones match width, so a layout made for the
    // 1920 × 1080 reference always fits whole: nothing overlaps more or falls off the edge.
    [Theory]
    [InlineData(900, 900, 1920f, 1920f)]
    [InlineData(1280, 720, 1920f, 1080f)]
    [InlineData(2560, 1080, 2560f, 1080f)]
    [InlineData(1600, 1200, 1920f, 1440f)]
    [InlineData(720, 1280, 1920f, 3413.3333f)]
    public void TheReferenceCanvasFitsInsideEveryWindow(int w, int h, float canvasWidth, float canvasHeight)
    {
        var rig = new UiTestRig(w, h);
        var canvas = rig.Canvas("C", 50);
        // The panel covers the whole reference area and must not catch touches, or it could answer
        // the raycasts meant for the boxes, one of which is its own child.
        var panel = UiTestRig.Box("Panel", canvas.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080), catches: false);
        var corners = new[]
        {
            UiTestRig.Box("TopRight", canvas.Node, new Vector2(1, 1), new Vector2(-160, -24), new Vector2(124, 100)),
            UiTestRig.Box("BottomLeft", canvas.Node, new Vector2(0, 0), new Vector2(40, 40), new Vector2(300, 110)),
            UiTestRig.Box("Wide", panel.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1800, 110)),
        };
        rig.Sys.Layout();

        Assert.Equal(canvasWidth, canvas.Rect.Size.X, 2);
        Assert.Equal(canvasHeight, canvas.Rect.Size.Y, 2);
        // The smaller ratio wins. For 1600 × 1200 that is 1600 / 1920 = 0.8333 rather than 1.1111,
        // which leaves 1920 × 1440 units.
        Assert.Equal(MathF.Min(w / 1920f, h / 1080f), canvas.ScaleFactor, 5);
        foreach (var node in new[] { panel }.Concat(corners))
        {
            var (min, max) = node.Rect.CanvasBounds();
            // The y axis flips between canvas and window, so the upper-left pixel comes from min.X
            // with max.Y, and the lower-right one from max.X with min.Y.
            Vector2 a = rig.Px(new Vector2(min.X, max.Y)), b = rig.Px(new Vector2(max.X, min.Y));
            Assert.True(a.X >= -0.01f && a.Y >= -0.01f && b.X <= w + 0.01f && b.Y <= h + 0.01f,
                $"{node.Node.Name} spans {a}..{b}, outside the {w}x{h} window");
        }
        foreach (var node in corners)
        {
            var (min, max) = node.Rect.CanvasBounds();
            Assert.Same(node.Node, rig.Sys.Raycast(rig.Px((min + max) / 2)));
        }
    }

    // A canvas with a least scale keeps it in a narrow window (never above matching the height), so
    // it gets fewer units across; wide windows and other canvases are unchanged. Taps land on it
    // at its own scale.
    [Theory]
    [InlineData(1920, 1080, 1f, 1920f)]
    [InlineData(720, 1280, 0.7f, 1028.5714f)]
    [InlineData(1280, 1024, 0.7f, 1828.5714f)]
    [InlineData(600, 500, 0.4629630f, 1296f)]
    public void ACanvasWithALeastScaleKeepsItInANarrowWindow(int w, int h, float scale, float canvasWidth)
    {
        var rig = new UiTestRig(w, h);
        var hud = rig.Canvas("Hud", 40);
        // The floor of 0.7 is itself capped by the height ratio. At 720 × 1280 the width ratio
        // 0.375 rises to 0.7; at 600 × 500 the height allows only 500 / 1080 = 0.463, so the
        // canvas gets 600 / 0.463 = 1296 units.
        hud.MinScale = 0.7f;
        var plain = rig.Canvas("Plain", 30);
        var button = UiTestRig.Box("Button", hud.Node, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 100));
        rig.Sys.Layout();
        Assert.Equal(scale, hud.ScaleFactor, 4);
        Assert.Equal(canvasWidth, hud.Rect.Size.X, 2);
        Assert.Equal(MathF.Min(w / 1920f, h / 1080f), plain.ScaleFactor, 5);
        // Worked out by hand, as rig.Px knows nothing of a least scale. The button's centre lies
        // 140 units from the right edge and 90 from the top, so at 0.7 in a 720 pixel window it is
        // at (622, 63).
        Vector2 centre = new(w - (40 + 100) * scale, (40 + 50) * scale);
        Assert.Same(button.Node, rig.Sys.Raycast(centre));
    }

    /// <summary>
    /// The setting multiplies the window's own scale: 1.5 × 720 / 1080 = 1. The rows at 9 and 0.1
    /// show it held to 1.5 and 0.8, and NaN counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.5f, 1f)]
    [InlineData(1280, 720, 0.8f, 0.8f * 720 / 1080)]
    [InlineData(1920, 1080, 9f, 1.5f)]
    [InlineData(1920, 1080, 0.1f, 0.8f)]
    [InlineData(1920, 1080, float.NaN, 1f)]
    public void TheUiSizeScalesEveryCanvasWithinItsRange(int w, int h, float uiScale, float expected)
    {
        var rig = new UiTestRig(w, h);
        var menu = rig.Canvas("Menu", 50);
        var button = UiTestRig.Box("Button", menu.Node, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 100));
        rig.Sys.UiScale = uiScale;
        rig.Sys.Layout();
        Assert.Equal(expected, menu.ScaleFactor, 4);
        Assert.Equal(w / expected, menu.Rect.Size.X, 1);
        // Hits and drawing follow the same scale: the corner button is found where it is drawn.
        Vector2 centre = new(w - (40 + 100) * expected, (40 + 50) * expected);
        Assert.Same(button.Node, rig.Sys.Raycast(centre));
    }

    [Fact]
    public void OffsetsAndSizeDeltaAreOneState()
    {
        // No canvas and no layout pass: offsets, size and position have to agree as soon as they
        // are set.
        var rt = new UiNode("R").Rect;
        rt.AnchorMin = new Vector2(0.2f, 0);
        rt.AnchorMax = new Vector2(0.8f, 1);
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // Setting OffsetMax afterwards must leave OffsetMin as it was. SizeDelta is their
        // difference, (−30 − 10, −40 − 20), whatever the anchors are.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        // Moving the anchored position moves both corners; the size stays.
        rt.AnchoredPosition += new Vector2(5, 5);
        Assert.Equal(new Vector2(15, 25), rt.OffsetMin);
        Assert.Equal(new Vector2(-25, -35), rt.OffsetMax);
    }

    [Fact]
    public void ScaleAndRotationTurnAroundThePivot()
    {
        var rig = new UiTestRig();
        var c = rig.Canvas("C", 0);
        var rt = new UiNode("R", c.Node).Rect;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        rt.LocalScale = new Vector2(0.5f, 0.5f);
        rt.Rotation = 90;
        rig.Sys.Layout();
        (Vector2 min, Vector2 max) = rt.CanvasBounds();
        // 200 × 100 at half scale is 100 × 50, and the quarter turn makes it 50 wide and 100 tall
        // around the pivot at the canvas centre (960, 540).
        Assert.Equal(new Vector2(960 - 25, 540 - 50), min, new Vec2Comparer());
        Assert.Equal(new Vector2(960 + 25, 540 + 50), max, new Vec2Comparer());
        Assert.True(rt.Contains(new Vector2(960, 540 + 45)));
        // This point is 45 to the right of the pivot: inside the scaled rectangle before the turn
        // (half width 50), outside after it (half width 25).
        Assert.False(rt.Contains(new Vector2(960 + 45, 540)));
    }

    [Fact]
    public void DestroyTakesTheSubtreeAndFindLooksAtChildren()
    {
        var root = new UiNode("Root");
        var a = new UiNode("A", root);
        var b = new UiNode("B", a);
        var deep = new UiNode("Deep", b);
        var heard = new List<string>();
        deep.AddComponent(new Probe(heard, "deep"));
        a.AddComponent(new Probe(heard, "a"));
        Assert.Same(a, root.Find("A"));
        Assert.Null(root.Find("Deep"));
        Assert.Same(deep, root.FindDeep("Deep"));
        // Destroying a node reaches its descendants first, so "deep" is heard before "a", and the
        // node also leaves its parent's list of children.
        a.Destroy();
        Assert.True(deep.IsDestroyed && b.IsDestroyed);
        Assert.Empty(root.Children);
        Assert.Equal(new[] { "deep", "a" }, heard);
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
    }

    private static void AssertRect(RectTransform rt, Vector2 min, Vector2 size)
    {
        (Vector2 bMin, Vector2 bMax) = rt.CanvasBounds();
        Assert.Equal(min, bMin, new Vec2Comparer());
        Assert.Equal(size, bMax - bMin, new Vec2Comparer());
    }

    /// <summary>
    /// Writes its name to the shared list when destroyed, which makes the order of destruction
    /// visible.
    /// </summary>
    private sealed class Probe(List<string> heard, string name) : UiComponent
    {
        public override void OnDestroy() => heard.Add(name);
    }
}

internal sealed class Vec2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
    /// <summary>
    /// Vectors that differ slightly can count as equal and equal values must share a hash code, so
    /// a constant is used.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
