/*
 * Pins down the drawing rules of Painter on small canvases whose expected pixels can be worked out
 * by hand. A pixel is sampled at its centre, so pixel 8 stands for coordinate 8.5, and Cover turns
 * the signed distance there into coverage: 1 at half a pixel inside, 0 at half a pixel outside.
 * The tests go from that ramp and Blend to the shapes, then to clipping, degenerate input, curves,
 * sprite creation and the conversion to bytes. At reads single pixels from the row-by-row buffer.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Tests.Art;

public class PainterTests
{
    private static readonly Colour _white = Colour.White;

    private static Colour At(Painter p, int x, int y) => p.Pixels[x + y * p.W];

    [Theory]
    [InlineData(-3f, 1f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0f)]
    [InlineData(3f, 0f)]
    public void CoverIsAOnePixelRampCentredOnTheOutline(float d, float expected) =>
        Assert.Equal(expected, Painter.Cover(d));

    /// <summary>
    /// Worked rows: the circle ends at 8.5 + 3 = 11.5, the centre of pixel 11. The ring of radius 4
    /// and width 2 has edges at radii 3 and 5, so at 11.5 and 13.5. The rectangle stroke of width 3
    /// reaches 1.5 outside x 2, to 0.5, the centre of pixel 0.
    /// </summary>
    public static TheoryData<string, Action<Painter>, int, int> EdgeThroughCentre => new()
    {
        // Every shape is placed so that its outline runs exactly through the centre of pixel (px, py).
        { "circle", p => p.Circle(8.5f, 8.5f, 3, _white), 11, 8 },
        { "ring outer edge", p => p.Ring(8.5f, 8.5f, 4, 2, _white), 13, 8 },
        { "ring inner edge", p => p.Ring(8.5f, 8.5f, 4, 2, _white), 11, 8 },
        { "ellipse wide axis", p => p.Ellipse(8.5f, 8.5f, 4, 2, _white), 12, 8 },
        { "ellipse short axis", p => p.Ellipse(8.5f, 8.5f, 4, 2, _white), 8, 10 },
        { "rectangle", p => p.RoundRect(2, 2, 7.5f, 10, 0, _white), 9, 6 },
        { "rectangle stroke", p => p.RoundRectStroke(2, 2, 10, 10, 0, 3, _white), 0, 6 },
        { "polygon", p => p.Polygon([new(2, 2), new(9.5f, 2), new(9.5f, 12), new(2, 12)], _white), 9, 6 },
        { "polyline", p => p.Polyline([new(2, 8.5f), new(14, 8.5f)], 2, _white), 8, 9 },
        { "fill", p => p.Fill(0, 0, 15, 15, _white, (x, _) => x - 5.5f), 5, 7 },
    };

    [Theory]
    [MemberData(nameof(EdgeThroughCentre))]
    public void AnEdgeThroughAPixelCentreCoversItHalf(string shape, Action<Painter> draw, int px, int py)
    {
        var p = new Painter(16, 16);
        draw(p);
        Assert.True(Math.Abs(At(p, px, py).A - 0.5f) < 1e-5f, $"{shape}: alpha {At(p, px, py).A}");
        // Coverage may lower only the alpha; a darker red here would mean the colour had been
        // mixed with the empty background.
        Assert.Equal(1f, At(p, px, py).R);
    }

    [Fact]
    public void ARectangleWithoutRadiusFillsWholePixelsAndNothingElse()
    {
        var p = new Painter(8, 8);
        p.RoundRect(2, 2, 4, 4, 0, _white);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Pixel 2 has its centre at 2.5, half a pixel inside the edge, and is full; pixel
                // 1 at 1.5 is half a pixel outside and stays empty. Whole-number edges therefore
                // leave no soft border.
                bool inside = x is >= 2 and < 6 && y is >= 2 and < 6;
                Assert.Equal(inside ? _white : Colour.Clear, At(p, x, y));
            }
    }

    [Fact]
    public void ARadiusBeyondHalfTheSideStillDrawsByTheFormula()
    {
        var p = new Painter(10, 10);
        p.RoundRect(0, 0, 10, 10, 6, _white);
        Assert.Equal(1f, At(p, 5, 5).A);
        Assert.Equal(0f, At(p, 0, 0).A);
        Assert.DoesNotContain(p.Pixels, c => float.IsNaN(c.A));
        // The point (0.5, 5.5) is the centre of pixel (0, 5), so the painted alpha can be checked
        // against the distance formula itself for a radius of 6 on a half side of 5.
        var d = Painter.RoundRectSdf(0.5f, 5.5f, 0, 0, 10, 10, 6);
        Assert.Equal(Painter.Cover(d), At(p, 0, 5).A, 5);
    }

    [Fact]
    public void OverATransparentPixelTheSourceColourIsKeptExactly()
    {
        var c = new Colour(0.3f, 0.7f, 0.1f, 0.8f);
        var p = new Painter(2, 2);
        p.Blend(0, 0, c, 0.5f);
        // Strength scales only the alpha, 0.8 × 0.5 = 0.4, and the colour channels must come
        // through without rounding.
        Assert.Equal(new Colour(0.3f, 0.7f, 0.1f, 0.8f * 0.5f), At(p, 0, 0));
    }

    [Fact]
    public void TwoHalfTransparentLayersBuildUpAndMixStraight()
    {
        var p = new Painter(1, 1);
        p.Blend(0, 0, new Colour(1, 0, 0, 0.5f), 1);
        p.Blend(0, 0, new Colour(0, 0, 1, 1), 0.5f);
        var px = At(p, 0, 0);
        // The second layer covers half, so the alpha becomes 0.5 + 0.5 × (1 - 0.5) = 0.75. The
        // colours are stored unmultiplied, which is why the weights below are divided by that sum.
        Assert.Equal(0.75f, px.A, 6);
        // The newer layer carries 0.5 of the result's 0.75, the older one 0.25.
        Assert.Equal(1 / 3f, px.R, 5);
        Assert.Equal(0f, px.G);
        Assert.Equal(2 / 3f, px.B, 5);
    }

    [Theory]
    [InlineData(-1, 0, 1f, 1f)]
    [InlineData(0, -1, 1f, 1f)]
    [InlineData(4, 0, 1f, 1f)]
    [InlineData(0, 4, 1f, 1f)]
    [InlineData(1, 1, 0f, 1f)]
    [InlineData(1, 1, 1f, 0f)]
    [InlineData(1, 1, -2f, 1f)]
    [InlineData(1, 1, float.NaN, 1f)]
    [InlineData(1, 1, 1f, float.NaN)]
    public void BlendsThatAddNothingLeaveTheBufferAlone(int x, int y, float strength, float alpha)
    {
        // In this 4 by 4 buffer x = 4, y = 0 would compute to index 4, which is the valid pixel
        // (0, 1), so x needs a check of its own. NaN makes every ordered comparison false, so a
        // guard that only looks for values of zero or less would let it through.
        var p = new Painter(4, 4);
        var before = new Colour(0.2f, 0.4f, 0.6f, 0.5f);
        Array.Fill(p.Pixels, before);
        p.Blend(x, y, new Colour(1, 1, 1, alpha), strength);
        Assert.All(p.Pixels, c => Assert.Equal(before, c));
    }

    [Fact]
    public void PixelsWithoutCoverageAreNeverTouched()
    {
        var p = new Painter(32, 32);
        // A colour whose alpha is not representable after a round trip would show any stray blend.
        var before = new Colour(0.1f, 0.2f, 0.3f, 0.3f);
        Array.Fill(p.Pixels, before);
        p.Circle(16, 16, 6, new Colour(1, 0, 0, 1));
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Recomputes the distance from each pixel centre to the circle, so the expected
                // border between touched and untouched pixels does not come from the painter.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) - 6;
                if (d >= 0.5f)
                    Assert.Equal(before, At(p, x, y));
                else
                    Assert.NotEqual(before, At(p, x, y));
            }
    }

    [Fact]
    public void ShapesOverTheBorderAreClipped()
    {
        var p = new Painter(16, 16);
        p.Circle(-10, 8, 14, _white);
        p.Polygon([new(10, -50), new(60, 8), new(10, 60)], _white);
        p.Polyline([new(-100, -100), new(200, -100)], 4, _white);
        // The circle reaches from the left to x = 4 and the polygon begins at x = 10, so pixels 0
        // and 15 are full while pixel 6 lies in the gap. The line at y = -100 adds nothing.
        Assert.Equal(1f, At(p, 0, 8).A);
        Assert.Equal(1f, At(p, 15, 8).A);
        Assert.Equal(0f, At(p, 6, 8).A);

        var q = new Painter(16, 16);
        q.Circle(1000, 1000, 20, _white);
        q.Ring(-500, 8, 10, 4, _white);
        q.Circle(float.PositiveInfinity, 8, 3, _white);
        // Here x plus width is negative infinity plus infinity, which is NaN, so the bounds must
        // cope with that as well as with infinite values.
        q.RoundRect(float.NegativeInfinity, 0, float.PositiveInfinity, 4, 0, _white);
        Assert.All(q.Pixels, c => Assert.Equal(Colour.Clear, c));
    }

    [Fact]
    public void FillScansOnlyTheBoxAndItsTwoPixelMargin()
    {
        var p = new Painter(16, 16);
        // A constant distance of -100 claims to be inside everywhere, so the painted pixels show
        // exactly what was scanned: 4 - 2 = 2 up to 5 + 2 = 7 on both axes.
        p.Fill(4, 4, 5, 5, _white, (_, _) => -100);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                bool scanned = x is >= 2 and <= 7 && y is >= 2 and <= 7;
                Assert.Equal(scanned ? 1f : 0f, At(p, x, y).A);
            }
    }

    [Fact]
    public void AlphaZeroAndEmptyPointListsDrawNothing()
    {
        var p = new Painter(16, 16);
        p.Circle(8, 8, 5, new Colour(1, 1, 1, 0));
        p.Polygon([], _white);
        p.Polyline([], 3, _white);
        // A single point forms no segment and draws nothing, whereas the same point given twice
        // makes a dot.
        p.Polyline([new(8, 8)], 3, _white);
        Assert.All(p.Pixels, c => Assert.Equal(Colour.Clear, c));
    }

    [Fact]
    public void AZeroLengthSegmentIsADotOfTheStrokeWidth()
    {
        var dot = new Painter(16, 16);
        dot.Polyline([new(7.3f, 8.1f), new(7.3f, 8.1f)], 6, _white);
        var circle = new Painter(16, 16);
        circle.Circle(7.3f, 8.1f, 3, _white);
        Assert.Equal(circle.Pixels, dot.Pixels);
    }

    [Fact]
    public void PolygonsFillByTheEvenOddRule()
    {
        // A five-pointed star drawn in one stroke: by even-odd its central pentagon is a hole.
        Span<Vector2> star = stackalloc Vector2[5];
        // Each step turns 144 degrees, so the line skips a point each time and winds around the
        // centre twice. A ray from the centre therefore crosses an even number of edges, while one
        // from the upper tip near (31, 55) crosses an odd number.
        for (int i = 0; i < 5; i++)
        {
            float angle = MathF.PI / 2 + i * 4 * MathF.PI / 5;
            star[i] = new Vector2(32 + 30 * MathF.Cos(angle), 32 + 30 * MathF.Sin(angle));
        }
        var p = new Painter(64, 64);
        p.Polygon(star, _white);
        Assert.Equal(0f, At(p, 31, 31).A);
        Assert.Equal(1f, At(p, 31, 55).A);
    }

    [Fact]
    public void PolylinesHaveNoClosingSegment()
    {
        var p = new Painter(32, 32);
        p.Polyline([new(4, 4), new(28, 4), new(28, 28)], 2, _white);
        Assert.Equal(1f, At(p, 15, 3).A);
        Assert.Equal(1f, At(p, 27, 15).A);
        // This pixel's centre lies on the diagonal from (28, 28) back to (4, 4), just where a
        // closing segment would run.
        Assert.Equal(0f, At(p, 15, 15).A);
    }

    [Fact]
    public void ArcsRunCounterClockwiseBetweenTheirAngles()
    {
        var p = new Painter(64, 64);
        p.Arc(32, 32, 20, 0, MathF.PI, 4, _white);
        Assert.Equal(1f, At(p, 31, 51).A);
        Assert.Equal(1f, At(p, 51, 31).A);
        // The point opposite the top of the arc must stay empty; it would be filled if the sweep
        // went the other way round.
        Assert.Equal(0f, At(p, 31, 11).A);
    }

    [Fact]
    public void QuadCurvesPassHalfwayTowardsTheirControlPoint()
    {
        var p = new Painter(64, 64);
        p.Quad(new Vector2(4, 8), new Vector2(32, 56), new Vector2(60, 8), 4, _white);
        // The midpoint of the curve is (p0 + 2·ctrl + p1) / 4 = (32, 32).
        Assert.Equal(1f, At(p, 31, 31).A);
        // The control point at (32, 56) only pulls the curve, so the pixel beside it remains
        // clear.
        Assert.Equal(0f, At(p, 31, 55).A);
        Assert.Equal(1f, At(p, 4, 8).A);
    }

    [Fact]
    public void SegDistMeasuresToTheNearestPointOfTheSegment()
    {
        var a = new Vector2(0, 0);
        var b = new Vector2(10, 0);
        Assert.Equal(3f, Painter.SegDist(5, 3, a, b));
        // Beyond either end the distance runs to the end point: 3 along and 4 across give 5.
        Assert.Equal(5f, Painter.SegDist(13, 4, a, b));
        Assert.Equal(5f, Painter.SegDist(-3, -4, a, b));
        Assert.Equal(5f, Painter.SegDist(3, 4, a, a));
    }

    [Fact]
    public void ToSpriteCoversTheWholeBufferWithItsPivotAndScale()
    {
        var p = new Painter(6, 3);
        var sprite = p.ToSprite("probe", 12, new Vector2(0.5f, 0));
        Assert.Equal("probe", sprite.Name);
        Assert.Equal("probe", sprite.Texture.Name);
        Assert.Equal((6, 3), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectI(0, 0, 6, 3), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0), sprite.Pivot);
        // World size is pixels divided by the scale: 6 / 12 = 0.5 and 3 / 12 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0.25f), sprite.WorldSize);
        sprite.Destroy();
        sprite.Texture.Destroy();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void PixelsQuantiseToRoundedClampedBytesInRgbaOrder(int count)
    {
        // Channels chosen away from the .5 boundary, plus values outside 0..1.
        ReadOnlySpan<float> values = [0f, 0.25f, 0.75f, 1f, 7 / 255f, -0.3f, 1.7f];
        // Each byte is the value at the same index clamped, multiplied by 255 and rounded: 0.25
        // gives 63.75 and so 64, 0.75 gives 191.25 and so 191.
        ReadOnlySpan<byte> bytes = [0, 64, 191, 255, 7, 0, 255];
        var src = new Colour[count];
        var expected = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            // Shifting the start by one per pixel means that with 7 pixels each value passes
            // through each channel, so swapped channels show up.
            src[i] = new Colour(values[i % 7], values[(i + 1) % 7], values[(i + 2) % 7], values[(i + 3) % 7]);
            for (int ch = 0; ch < 4; ch++)
                expected[i * 4 + ch] = bytes[(i + ch) % 7];
        }
        var dst = new byte[count * 4];
        Painter.Quantise(src, dst);
        Assert.Equal(expected, dst);
    }
}
