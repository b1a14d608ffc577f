using System.Numerics;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

public class NineSliceTests
{
    [Theory]
    // rect size, border (l, b, r, t), expected x edges, expected y edges
    [InlineData(200f, 100f, 30f, 30f, new[] { 0f, 30, 170, 200 }, new[] { 0f, 30, 70, 100 })]
    // Borders wider than the rectangle shrink in proportion: the corners meet, no cell turns inside out.
    [InlineData(40f, 100f, 30f, 30f, new[] { 0f, 20, 20, 40 }, new[] { 0f, 30, 70, 100 })]
    [InlineData(40f, 20f, 10f, 30f, new[] { 0f, 10, 30, 40 }, new[] { 0f, 10, 10, 20 })]
    public void EdgesKeepCornersAndShrinkBordersThatDoNotFit(float w, float h, float lr, float bt, float[] xs, float[] ys)
    {
        Span<float> x = stackalloc float[4], y = stackalloc float[4];
        NineSlice.Edges(Vector2.Zero, new Vector2(w, h), new Vector4(lr, bt, lr, bt), x, y);
        Assert.Equal(xs, x.ToArray());
        Assert.Equal(ys, y.ToArray());
    }

    [Theory]
    [InlineData(26f)]
    [InlineData(84f)]
    [InlineData(300f)]
    public void APillMultiplierMakesTheEndsHalfTheShortSide(float m)
    {
        // The pill sprite: 96 pixels, border 48, 100 pixels per unit; multiplier 96 / m.
        Vector4 b = NineSlice.BorderUnits(new Vector4(48), 100, 96 / m);
        Assert.Equal(m / 2, b.X, 3);
    }

    [Fact]
    public void SlicedImageEmitsNineQuadsWithTheBorderTexels()
    {
        var rig = new UiTestRig();
        var c = rig.Canvas("C", 0);
        var tex = Texture.FromRgba("t", 96, 96, new byte[96 * 96 * 4]);
        var sprite = Sprite.Create("s", tex, new RectI(0, 0, 96, 96), new Vector2(0.5f, 0.5f), 100, new Vector4(30));
        var img = UiTestRig.Box("I", c.Node, Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        img.Sprite = sprite;
        img.Kind = ImageKind.Sliced;
        rig.Sys.Layout();
        var list = new UiDrawList();
        rig.Sys.Build(list);
        Assert.Equal(9, list.Count);
        // The top-left cell: 30 × 30 units on screen (the image spans pixels 980..1080 down the
        // window), texels 0..30 of 96 across.
        UiQuad q = list.Quads[6];
        Assert.Equal(new Vector2(0, 980), q.P0);
        Assert.Equal(new Vector2(30, 1010), q.P2);
        Assert.Equal(30 / 96f, q.Uv1.X, 4);
    }

    [Fact]
    public void SimpleImageWithPreservedAspectFitsInsideAroundThePivot()
    {
        (Vector2 min, Vector2 size) = Image.FitAspect(Vector2.Zero, new Vector2(200, 100), new Vector2(0.5f, 0.5f), 1);
        Assert.Equal(new Vector2(50, 0), min);
        Assert.Equal(new Vector2(100, 100), size);
        (min, size) = Image.FitAspect(Vector2.Zero, new Vector2(100, 200), new Vector2(0, 0), 2);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(100, 50), size);
    }
}
