/*
 * Checks the building blocks that the screens draw with: buttons, star rows, pill-shaped images,
 * the safe-area root, the coin chip, and the palette and sprites. Tests that need a node tree get
 * a canvas from Screen and build widgets under it with UiKit, Kit or WardrobeScreen, then read the
 * resulting nodes and components. Computed rectangles exist only after Layout, and time-based
 * behaviour such as the press bounce advances only through Update, so a test calls those before
 * reading such values. Expected numbers are in canvas units, which equal pixels at the default
 * 1920 by 1080.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;
using Kit = Lumorin.Ui.Ui;

namespace Lumorin.Tests.Ui;

public class UiKitTests
{
    /// <summary>
    /// Builds a separate UiSystem for each call, so pointer and layout state don't carry over
    /// between tests. The size is set before the canvas is created; passing 0, 0 stands for a
    /// device that hasn't reported its screen yet.
    /// </summary>
    private static (UiSystem Sys, Engine.Ui.Canvas Canvas) Screen(int w = 1920, int h = 1080)
    {
        var sys = new UiSystem();
        sys.SetScreen(w, h);
        return (sys, UiKit.Canvas("TestScreen", sys.Root, 50));
    }

    /// <summary>
    /// Makes one frame of pointer input. A full press is one frame with down and held, any number
    /// with held alone, then one with up. Typed is set to an empty string because a default struct
    /// would leave it null.
    /// </summary>
    private static UiInput Pointer(Vector2 p, bool held, bool down, bool up) =>
        new() { Pointer = p, Held = held, Down = down, Up = up, Typed = "" };

    [Fact]
    public void ButtonChildrenAndHitArea()
    {
        var (sys, c) = Screen();
        // The last argument is the touch padding: 16 units on each side, which adds a separate Hit
        // child. With 0 no such child is made, and HitArea falls back to the button's own
        // rectangle.
        var padded = UiKit.Button("Pause", c.Node, "II", 46, null, UiKit.Round(), UiKit.WithAlpha(Vector4.One, 0.22f), Vector4.One, 16);
        UiKit.Place(padded.Rect, new Vector2(1, 1), new Vector2(-160, -24), new Vector2(124, 100));
        var bare = UiKit.Button("Bare", c.Node, "x", 30, null, null, Vector4.One, Vector4.One, 0);
        sys.Layout();

        Assert.Equal(["Hit", "Shadow", "Face"], padded.Node.Children.Select(n => n.Name));
        Assert.Equal(["Shadow", "Face"], bare.Node.Children.Select(n => n.Name));
        // The label hangs under Face, not under the button's root, and Single also proves that
        // Face has no other child.
        Assert.Equal("Label", padded.Node.Find("Face")!.Children.Single().Name);
        // The bare button was given no sprite, so this pins the default: the same shared Round
        // instance, not an equal copy.
        Assert.Same(UiKit.Round(), bare.Node.Find("Face")!.GetComponent<Engine.Ui.Image>()!.Sprite);
        Assert.Same(bare.Rect, UiKit.HitArea(bare));
        RectTransform hit = UiKit.HitArea(padded);
        Assert.Equal("Hit", hit.Node.Name);
        // 16 units of padding on both sides add 32 to each dimension, so 124 by 100 becomes 156 by
        // 132.
        Assert.Equal(padded.Rect.Size + new Vector2(32, 32), hit.Size);
        var shadow = padded.Node.Find("Shadow")!.Rect;
        // Equal minimum and maximum offsets move the shadow 7 units down without changing its
        // size.
        Assert.Equal(new Vector2(0, -7), shadow.OffsetMin);
        Assert.Equal(new Vector2(0, -7), shadow.OffsetMax);
        var label = padded.Node.Find("Face")!.Find("Label")!.GetComponent<Label>()!;
        Assert.Equal(FontStyle.Bold, label.Style);
        Assert.Equal(TextAlign.MiddleCenter, label.Align);

        // The padding takes touches just outside the drawn face.
        float s = sys.ScreenHeight / 1080f;
        // The button's right edge lies at 1920 - 160 = 1760 and the point at 1768, so it is 8
        // units outside the face but within the 16 of padding. Pointer y counts from the top: 24
        // to the button's top edge plus half its height of 100.
        Vector2 justOutside = new((1920 - 160 + 8) * s, (24 + 50) * s);
        Assert.Same(hit.Node, sys.Raycast(justOutside));
    }

    [Fact]
    public void AButtonWithoutCallbackStillBouncesAndTints()
    {
        // The callback is null here, so the press feedback must not depend on there being
        // something to invoke.
        var (sys, c) = Screen();
        var b = UiKit.Button("B", c.Node, "B", 30, null, UiKit.Pill(), Vector4.One, Vector4.One);
        UiKit.Place(b.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 110));
        sys.Layout();
        Vector2 centre = new(960, 540);
        sys.Update(Pointer(centre, true, true, false), 1 / 60f);
        // Thirty more frames at 1/60 s give the press half a second to settle; checking right
        // after the first frame could catch the scale on its way to 0.94.
        for (int i = 0; i < 30; i++)
            sys.Update(Pointer(centre, true, false, false), 1 / 60f);
        var face = b.Node.Find("Face")!.GetComponent<Engine.Ui.Image>()!;
        Assert.Equal(new Vector4(0.85f, 0.85f, 0.85f, 1), face.Tint);
        Assert.Equal(0.94f, b.Node.GetComponent<PressBounce>()!.Scale, 3);
        Assert.Equal(0.94f, b.Rect.LocalScale.X, 3);
        // The release needs its own frame with up set, followed by idle frames in which scale and
        // tint return to 1.
        sys.Update(Pointer(centre, false, false, true), 1 / 60f);
        for (int i = 0; i < 30; i++)
            sys.Update(Pointer(centre, false, false, false), 1 / 60f);
        Assert.Equal(1, b.Rect.LocalScale.X, 3);
        Assert.Equal(Vector4.One, face.Tint);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void StarsFillFromTheLeft(int filled, int on)
    {
        // No layout pass is needed, because the test reads only colours and the sizes and
        // positions assigned at construction.
        var (_, c) = Screen();
        var yes = Kit.Yellow;
        var row = Kit.Stars(c.Node, filled, 40, new Vector2(0.5f, 0.5f), Vector2.Zero, yes, Kit.Ink);
        var colours = row.Node.Children.Select(n => n.GetComponent<Engine.Ui.Image>()!.Color).ToList();
        Assert.Equal(3, colours.Count);
        // The leading run of filled stars must be exactly the expected count and the remainder
        // must all be ink, which together rule out gaps. A request for 7 is capped at the 3 stars
        // there are.
        Assert.Equal(on, colours.TakeWhile(k => k == yes).Count());
        Assert.Equal(3 - on, colours.Count(k => k == Kit.Ink));
        // Stars sit 1.15 sizes apart: the third starts at 2 * 40 * 1.15 = 92, and its own 40 makes
        // the row 132 wide.
        Assert.Equal(new Vector2(132, 40), row.SizeDelta);
        Assert.Equal(new Vector2(2 * 40 * 1.15f, 0), row.Node.Children[2].Rect.AnchoredPosition);
    }

    [Fact]
    public void PillFitRoundsTheEndsAndIgnoresVanishingSizes()
    {
        var (sys, c) = Screen();
        var pill = UiKit.Image("P", c.Node, Vector4.One, UiKit.Pill());
        Assert.NotNull(pill.Node.GetComponent<PillFit>());
        Assert.Equal(ImageKind.Sliced, pill.Kind);
        UiKit.Place(pill.Rect, Vector2.Zero, Vector2.Zero, new Vector2(300, 48));
        sys.Layout();
        // The pill's border is 48 and the image is 48 high, so a multiplier of 2 shrinks the
        // border to 24, half the height, which makes the ends full semicircles.
        Assert.Equal(2f, pill.PixelsPerUnitMultiplier, 4);
        Assert.Equal(48, pill.Sprite!.Border.X);
        // Dividing by a height this small would give a multiplier of 9600; the fit keeps its last
        // value, 2, instead.
        pill.Rect.SizeDelta = new Vector2(300, 0.01f);
        sys.Layout();
        Assert.Equal(2f, pill.PixelsPerUnitMultiplier, 4);
        // The round sprite is sliced too but gets no pill fit; a borderless sprite keeps its aspect.
        var round = UiKit.Image("R", c.Node, Vector4.One, UiKit.Round());
        Assert.Equal(ImageKind.Sliced, round.Kind);
        Assert.Null(round.Node.GetComponent<PillFit>());
        Assert.Equal(30, UiKit.Round().Border.X);
        var star = UiKit.Image("S", c.Node, Vector4.One, Kit.Star());
        Assert.Equal(ImageKind.Simple, star.Kind);
        Assert.True(star.PreserveAspect);
    }

    [Fact]
    public void SafeAreaFollowsTheDeviceRectangle()
    {
        var (sys, c) = Screen(0, 0);
        SafeRect safe = new(0, 0, 0, 0);
        // The lambda captures the variable, not its value, so each later assignment to safe is
        // what the next Update reads.
        sys.SafeAreaSource = () => safe;
        RectTransform root = Kit.SafeRoot(c);
        Assert.Equal("Safe", root.Node.Name);
        safe = new SafeRect(0, 0, 2000, 1000);
        sys.Update(default, 0.016f); // the screen still reports width 0: nothing happens
        Assert.Equal(Vector2.One, root.AnchorMax);
        sys.SetScreen(2000, 1000);
        sys.Update(default, 0.016f);
        Assert.Equal(Vector2.Zero, root.AnchorMin);
        Assert.Equal(Vector2.One, root.AnchorMax);
        safe = new SafeRect(100, 0, 1800, 950); // a notch on the left, a bar at the top
        sys.Update(default, 0.016f);
        // Anchors are fractions of the screen: 100 / 2000 = 0.05 on the left, (100 + 1800) / 2000
        // = 0.95 on the right and 950 / 1000 = 0.95 at the top. Offsets stay zero, so the anchors
        // alone define the area.
        Assert.Equal(new Vector2(0.05f, 0), root.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.95f), root.AnchorMax);
        Assert.Equal(Vector2.Zero, root.OffsetMin);
        Assert.Equal(Vector2.Zero, root.OffsetMax);
    }

    [Fact]
    public void CoinChipLayout()
    {
        var (_, c) = Screen();
        // The method returns the amount label and hands out the background separately, so a caller
        // can update the number later without searching the tree.
        Label amount = WardrobeScreen.CoinChip(c.Node, new Vector2(1, 1), new Vector2(-40, -30), out var bg, 1234567);
        Assert.Equal("1,234,567", amount.Text);
        Assert.Equal("Coins", bg.Node.Name);
        Assert.Equal(new Vector2(230, 84), bg.Rect.SizeDelta);
        Assert.Equal(UiKit.WithAlpha(Kit.Ink, 0.55f), bg.Color);
        Assert.Equal(["Coin", "Amount"], bg.Node.Children.Select(n => n.Name));
        Assert.Equal(TextAlign.MiddleRight, amount.Align);
        Assert.Equal(FontStyle.Bold, amount.Style);
        Assert.Equal(Kit.Yellow, amount.Color);
    }

    [Fact]
    public void PaletteAndSprites()
    {
        Assert.Equal((Vector4)Theme.Hex("#ffd166"), Kit.Yellow);
        Assert.Equal((Vector4)Theme.Ink, Kit.Ink);
        Assert.Equal(new Vector4(1, 1, 1, 0.16f), Kit.Glass);
        // The g is not a hex digit; malformed input yields magenta rather than an exception.
        Assert.Equal(Theme.Magenta, Theme.Hex("#12345g"));
        Sprite pill = UiKit.Pill();
        // Repeated calls must return one cached sprite, since other checks compare sprites by
        // reference.
        Assert.Same(pill, UiKit.Pill());
        Assert.Equal(new RectI(0, 0, 96, 96), pill.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), pill.Pivot);
        Assert.Equal(100, pill.PixelsPerUnit);
        Assert.Equal("ui-circle", UiKit.Circle().Name);
        Assert.Equal("star", Kit.Star().Name);
        Assert.Equal(new Vector4(1, 0.5f, 0, 0.3f), UiKit.WithAlpha(new Vector4(1, 0.5f, 0, 1), 0.3f));
    }
}
