/*
 * Checks scrolling by position, drag and wheel on a long list of buttons inside a masked panel.
 * The nested List builds that scene, and its buttons record their row numbers in Clicked. Tests
 * feed pointer frames through the rig and watch Content.AnchoredPosition.Y, which is 0 at the top
 * and 4000 at the far end. Coasting and springing back happen over frames, so the tests run many
 * idle ones before they check where the content came to rest.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class ScrollViewTests
{
    /// <summary>
    /// The name can stand beside List&lt;int&gt; because C# tells the two apart by their number of
    /// type parameters.
    /// </summary>
    private sealed class List
    {
        public readonly UiTestRig Rig = new(1280, 720);
        public readonly ScrollView View;
        public readonly RectTransform Content;
        public readonly List<int> Clicked = new();

        /// <summary>A 400-unit-high masked view at the left, 50 rows of 88 units each holding a button.</summary>
        public List(bool elastic)
        {
            var c = Rig.Canvas("C", 50);
            var panel = UiTestRig.Box("Panel", c.Node, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 400));
            panel.Node.AddComponent(new Mask());
            Content = new UiNode("Content", panel.Node).Rect;
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            // Hung by its top from the panel's top edge, so AnchoredPosition.Y is the distance
            // scrolled: a larger value lifts the content and shows later rows.
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, 50 * 88);
            for (int i = 0; i < 50; i++)
            {
                // Copied because the lambdas would otherwise share the loop's single i and record
                // 50 whichever row is clicked.
                int row = i;
                var b = UiTestRig.Box("Row" + i, Content.Node, new Vector2(0, 1), new Vector2(0, -i * 88), new Vector2(600, 80));
                b.Node.AddComponent(new Button { Target = b, OnClick = () => Clicked.Add(row) });
            }
            View = panel.Node.AddComponent(new ScrollView { Content = Content, Vertical = true, Elastic = elastic, WheelSensitivity = 30 });
            Rig.Sys.Layout();
        }

        public Vector2 At(float x, float y) => Rig.Px(new Vector2(x, y));
    }

    [Fact]
    public void AScrolledListHitsTheRowNowUnderThePointer()
    {
        var l = new List(elastic: true);
        Vector2 p = l.At(300, 460); // 40 units below the panel's top edge: row 0
        l.Rig.Tap(p);
        Assert.Equal([0], l.Clicked);
        // Lifts the content by ten rows, so row 10 lies where row 0 was.
        l.Content.AnchoredPosition = new Vector2(0, 88 * 10);
        l.Rig.Frame(p, false);
        l.Rig.Tap(p);
        Assert.Equal([0, 10], l.Clicked);
        // Rows scrolled above the view are masked: the pointer above the panel finds nothing.
        Assert.Null(l.Rig.Sys.Raycast(l.At(300, 540)));
    }

    [Fact]
    public void DraggingByAButtonScrollsWithoutClickingItAndCoastsAfterRelease()
    {
        var l = new List(elastic: true);
        float x = 300, y = 200;
        // The press lands 500 − 200 = 300 units below the panel's top, on row 3, which spans 264
        // to 344.
        l.Rig.Frame(l.At(x, y), true);
        for (int i = 1; i <= 10; i++)
            l.Rig.Frame(l.At(x, y + i * 20), true);
        Assert.True(l.View.IsDragging);
        float dragged = l.Content.AnchoredPosition.Y;
        // The pointer moved 10 × 20 = 200 units; the range lets up to 50 of them go by before the
        // content follows.
        Assert.InRange(dragged, 150, 200);
        l.Rig.Frame(l.At(x, y + 200), false);
        Assert.Empty(l.Clicked);
        float v0 = l.View.Velocity.Y;
        Assert.True(v0 > 0);
        for (int i = 0; i < 30; i++)
            l.Rig.Frame(l.At(x, y + 200), false);
        Assert.True(l.Content.AnchoredPosition.Y > dragged);
        Assert.True(l.View.Velocity.Y < v0);
        for (int i = 0; i < 600; i++)
            l.Rig.Frame(l.At(x, y + 200), false);
        // Coasting has to end at exactly zero, not just fade towards it.
        Assert.Equal(0, l.View.Velocity.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ContentStaysInsideTheView(bool elastic)
    {
        var l = new List(elastic);
        Vector2 p = l.At(300, 300);
        // The wheel towards the top end cannot pull past it.
        l.Rig.Frame(p, false, wheel: new Vector2(0, 5));
        Assert.Equal(0, l.Content.AnchoredPosition.Y);
        l.Rig.Frame(p, false, wheel: new Vector2(0, -2));
        // Two steps of 30 units; a negative wheel value raises the scroll position.
        Assert.Equal(60, l.Content.AnchoredPosition.Y);
        // Dragging down past the top: clamped stops at once, elastic stretches and springs back.
        l.Content.AnchoredPosition = Vector2.Zero;
        l.Rig.Frame(p, true);
        for (int i = 1; i <= 10; i++)
            l.Rig.Frame(l.At(300, 300 - i * 30), true);
        float pulled = l.Content.AnchoredPosition.Y;
        if (elastic)
            Assert.InRange(pulled, -300, -1);
        else
            Assert.Equal(0, pulled);
        // Releasing lets the stretched content return; while the pointer is held it stays below 0.
        l.Rig.Frame(l.At(300, 0), false);
        for (int i = 0; i < 120; i++)
            l.Rig.Frame(l.At(300, 0), false);
        Assert.Equal(0, l.Content.AnchoredPosition.Y, 1);
        // And at the far end: 50 rows of 88 in a view of 400.
        l.Content.AnchoredPosition = new Vector2(0, 99999);
        for (int i = 0; i < 120; i++)
            l.Rig.Frame(l.At(300, 0), false);
        // The far limit is content height minus view height, 4400 − 400 = 4000, and both modes
        // bring the oversized position back to it.
        Assert.Equal(50 * 88 - 400, l.Content.AnchoredPosition.Y, 1);
    }
}
