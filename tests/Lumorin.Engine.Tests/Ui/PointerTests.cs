/*
 * Checks how the UI system turns a pointer position into a node, and a run of pointer frames into
 * button state. A test builds canvases and boxes on a UiTestRig in canvas units, with y pointing
 * up, lays them out, and passes positions through rig.Px to get window pixels. Raycast is asked
 * directly for the node under a point, while Frame drives the buttons with a position and a held
 * flag. Layout runs before this, since hits are tested against laid-out rectangles.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class PointerTests
{
    [Fact]
    public void RaycastGoesFromTheTopCanvasDownAndSkipsWhatDoesNotCatchTouches()
    {
        var rig = new UiTestRig();
        // Made in the opposite order to their sorting orders: order decides, not creation.
        var overlay = rig.Canvas("Overlay", 60);
        var menu = rig.Canvas("Menu", 50);
        var hud = rig.Canvas("Hud", 40);
        // The boxes share the centre (960, 540) and differ in size, so a point further out drops
        // through to a lower canvas: x runs from 760 to 1160 for HudBox, 860 to 1060 for MenuBox
        // and 910 to 1010 for Glass.
        var hudBox = UiTestRig.Box("HudBox", hud.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var menuBox = UiTestRig.Box("MenuBox", menu.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var glass = UiTestRig.Box("Glass", overlay.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), catches: false);
        // Spans x 980 to 1040, so it covers MenuBox at 1010 but leaves the centre point to its
        // sibling.
        var later = UiTestRig.Box("Later", menu.Node, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(60, 60));
        rig.Sys.Layout();

        Vector2 centre = rig.Px(new Vector2(960, 540));
        Assert.Same(menuBox.Node, rig.Sys.Raycast(centre));                       // the overlay's glass lets it through
        Assert.Same(later.Node, rig.Sys.Raycast(rig.Px(new Vector2(1010, 540)))); // later sibling is on top
        // x = 1110 lies past MenuBox's edge at 1060 but still inside HudBox.
        Assert.Same(hudBox.Node, rig.Sys.Raycast(rig.Px(new Vector2(960 + 150, 540))));
        Assert.Null(rig.Sys.Raycast(rig.Px(new Vector2(10, 10))));
        glass.CatchesTouches = true;
        Assert.Same(glass.Node, rig.Sys.Raycast(centre));
        // Takes the overlay and its glass out of hit testing without another Layout call.
        overlay.Node.Active = false;
        Assert.Same(menuBox.Node, rig.Sys.Raycast(centre));
    }

    [Fact]
    public void MasksHideTheirClippedChildrenFromTouchAndDrawing()
    {
        var rig = new UiTestRig();
        var c = rig.Canvas("C", 50);
        var view = UiTestRig.Box("View", c.Node, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 200));
        view.Node.AddComponent(new Mask());
        // Half inside the view, half hanging out to the right.
        var child = UiTestRig.Box("Child", view.Node, new Vector2(0, 0), new Vector2(150, 50), new Vector2(100, 50));
        rig.Sys.Layout();
        // The view covers x 100 to 300 and the child 250 to 350, so 270 is inside both while 330
        // is on the part the mask hides.
        Assert.Same(child.Node, rig.Sys.Raycast(rig.Px(new Vector2(270, 170))));
        Assert.Null(rig.Sys.Raycast(rig.Px(new Vector2(330, 170))));

        var list = new UiDrawList();
        rig.Sys.Build(list);
        // Quad 0 is the view's own box, as a parent is emitted before its children.
        UiQuad q = list.Quads[1];
        Assert.Equal(250, q.P0.X);
        Assert.Equal(300, q.P2.X); // cut at the mask's right edge
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameButtonAndClaimsThePointer()
    {
        var rig = new UiTestRig();
        var c = rig.Canvas("C", 50);
        int clicks = 0;
        var a = UiTestRig.Box("A", c.Node, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var btn = a.Node.AddComponent(new Button { Target = a, OnClick = () => clicks++ });
        var b = UiTestRig.Box("B", c.Node, Vector2.Zero, new Vector2(400, 100), new Vector2(100, 100));
        // Adds 100 where A adds 1, so the total tells which button fired.
        b.Node.AddComponent(new Button { Target = b, OnClick = () => clicks += 100 });
        Vector2 onA = rig.Px(new Vector2(150, 150)), onB = rig.Px(new Vector2(450, 150)), empty = rig.Px(new Vector2(900, 900));
        rig.Sys.Layout();

        rig.Frame(onA, true);
        Assert.True(rig.Sys.PointerClaimed);
        Assert.True(btn.IsPressed);
        Assert.Equal(ColorTints.Default.Pressed, a.Tint);
        rig.Frame(onA, false);
        Assert.Equal(1, clicks);
        Assert.True(rig.Sys.PointerClaimed); // the release frame still belongs to the UI

        rig.Frame(onA, true);
        rig.Frame(onB, true);
        rig.Frame(onB, false); // released on another button: nobody clicks
        Assert.Equal(1, clicks);

        rig.Frame(empty, true);
        Assert.False(rig.Sys.PointerClaimed);
        rig.Frame(empty, false);

        btn.Interactable = false;
        rig.Tap(onA);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorTints.Default.Disabled, a.Tint);
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        var rig = new UiTestRig();
        var c = rig.Canvas("C", 50);
        var a = UiTestRig.Box("A", c.Node, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var btn = a.Node.AddComponent(new Button { Target = a });
        rig.Sys.Layout();
        // The pointer is up here, so the highlight comes from position alone: 150 lies within A's
        // span of 100 to 200, and 500 does not.
        rig.Frame(rig.Px(new Vector2(150, 150)), false);
        Assert.True(btn.IsHighlighted);
        rig.Frame(rig.Px(new Vector2(500, 500)), false);
        Assert.False(btn.IsHighlighted);
    }
}
