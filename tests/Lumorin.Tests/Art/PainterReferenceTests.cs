/*
 * Compares the drawing primitives of Painter with plain signed distance formulas painted through
 * Painter.Fill. Each test starts two canvases from the same Fresh background, draws the primitive
 * on one and the formula on the other, and demands equal pixels. There is no tolerance, so even a
 * mathematically equal rearrangement of a formula can fail through different float rounding. Seg
 * and PolygonSdf supply the distances, negative inside a shape, while Star and ArcPoints generate
 * point lists. Polygons and polylines are drawn once with each setting of their wide flag, against
 * a single reference.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Tests.Art;

/// <summary>
/// Every primitive against the shape formulas written out plainly here and painted through
/// <see cref="Painter.Fill"/>: the fast paths must give the very same pixels.
/// </summary>
public class PainterReferenceTests
{
    private static readonly Colour _paint = new(0.9f, 0.4f, 0.2f, 0.8f);

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Seg(float x, float y, Vector2 a, Vector2 b)
    {
        float vx = b.X - a.X, vy = b.Y - a.Y;
        // Projects the point on the segment and clamps to its ends. The tiny floor avoids 0 / 0
        // when a equals b: t becomes 0 and the result is the distance to that one point.
        float t = Math.Clamp(((x - a.X) * vx + (y - a.Y) * vy) / MathF.Max(vx * vx + vy * vy, 0.000001f), 0f, 1f);
        return Len(x - (a.X + vx * t), y - (a.Y + vy * t));
    }

    private static float PolygonSdf(float x, float y, Vector2[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        // Pairs each point with the one before it, beginning with the last and the first, so the
        // outline closes itself.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            Vector2 a = pts[j], b = pts[i];
            d = MathF.Min(d, Seg(x, y, a, b));
            // Each edge to the right of the point flips the parity, which gives the even-odd rule.
            // The strict comparison on both ends counts a vertex lying exactly on the row for only
            // one side, and it skips horizontal edges, so a.Y - b.Y is never zero in the division.
            if ((y < b.Y) != (y < a.Y) && x < b.X + (a.X - b.X) * (y - b.Y) / (a.Y - b.Y))
                inside = !inside;
        }
        return inside ? -d : d;
    }

    private static Painter Fresh()
    {
        // The cycles of 7, 5, 3 and 4 give neighbouring pixels different values, and alpha runs
        // through 0, 0.25, 0.5 and 0.75, so blending over empty and over partly covered pixels is
        // exercised.
        var p = new Painter(61, 47);
        // A textured background so that blending over something is compared too.
        for (int i = 0; i < p.Pixels.Length; i++)
            p.Pixels[i] = new Colour(i % 7 / 7f, i % 5 / 5f, i % 3 / 3f, i % 4 / 4f);
        return p;
    }

    /// <summary>
    /// Each row holds a name for the failure message, the primitive and its reference. The box
    /// given to Fill must contain the whole shape: the ring uses 12.5 + 3.3 = 15.8, more than the
    /// 12.5 + 1.65 it needs. The ellipse is centred on y 0 to test clipping, and the polyline
    /// repeats a point to include a zero-length segment.
    /// </summary>
    public static TheoryData<string, Action<Painter>, Action<Painter>> Shapes => new()
    {
        {
            "circle",
            p => p.Circle(30.3f, 20.7f, 13.2f, _paint),
            p => p.Fill(30.3f - 13.2f, 20.7f - 13.2f, 30.3f + 13.2f, 20.7f + 13.2f, _paint,
                (x, y) => Len(x - 30.3f, y - 20.7f) - 13.2f)
        },
        {
            "ring",
            p => p.Ring(25, 22, 12.5f, 3.3f, _paint),
            p => p.Fill(25 - 15.8f, 22 - 15.8f, 25 + 15.8f, 22 + 15.8f, _paint,
                (x, y) => MathF.Abs(Len(x - 25, y - 22) - 12.5f) - 3.3f / 2)
        },
        {
            "ellipse",
            p => p.Ellipse(30, 0, 25.6f, 14.8f, _paint),
            p => p.Fill(30 - 25.6f, 0 - 14.8f, 30 + 25.6f, 0 + 14.8f, _paint,
                (x, y) => 14.8f * (Len((x - 30) / 25.6f, (y - 0) / 14.8f) - 1))
        },
        {
            "rounded rectangle",
            p => p.RoundRect(5.5f, 4.25f, 40, 30, 7.7f, _paint),
            p => p.Fill(5.5f, 4.25f, 45.5f, 34.25f, _paint, (x, y) => Painter.RoundRectSdf(x, y, 5.5f, 4.25f, 40, 30, 7.7f))
        },
        {
            "rounded rectangle stroke",
            p => p.RoundRectStroke(5.5f, 4.25f, 40, 30, 7.7f, 2.5f, _paint),
            p => p.Fill(5.5f - 2.5f, 4.25f - 2.5f, 45.5f + 2.5f, 34.25f + 2.5f, _paint,
                (x, y) => MathF.Abs(Painter.RoundRectSdf(x, y, 5.5f, 4.25f, 40, 30, 7.7f)) - 2.5f / 2)
        },
        {
            "polyline",
            p => p.Polyline([new(3, 3), new(20, 40.5f), new(20, 40.5f), new(55, 10)], 3.5f, _paint),
            p => p.Fill(3 - 3.5f, 3 - 3.5f, 55 + 3.5f, 40.5f + 3.5f, _paint, (x, y) => MathF.Min(
                MathF.Min(Seg(x, y, new(3, 3), new(20, 40.5f)), Seg(x, y, new(20, 40.5f), new(20, 40.5f))),
                Seg(x, y, new(20, 40.5f), new(55, 10))) - 3.5f / 2)
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesPaintExactlyTheirFormula(string shape, Action<Painter> fast, Action<Painter> reference)
    {
        var a = Fresh();
        var b = Fresh();
        fast(a);
        reference(b);
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), shape);
    }

    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "triangle", [new(3.2f, 0), new(30, 44.9f), new(58.7f, 0)] },
        // Vertices and horizontal edges exactly on pixel-centre rows stress the crossing test.
        { "on centre rows", [new(5.5f, 5.5f), new(50.5f, 5.5f), new(50.5f, 30.5f), new(30, 20.5f), new(5.5f, 40.5f)] },
        { "star", Star(5, 2, 22) },
        { "gear", Star(48, 1, 21) },
        { "reaching outside", [new(-20, -10), new(90, 23.3f), new(10, 80)] },
        { "one point", [new(30.5f, 20.5f)] },
        { "two points", [new(10, 10), new(50, 30)] },
    };

    /// <summary>
    /// A step of 2 with 5 points advances 144 degrees at a time and gives a star that crosses
    /// itself. With step 1, points alternate in pairs between r and 0.8 r, so 48 points at radius
    /// 21 make 12 teeth with valleys at 16.8.
    /// </summary>
    private static Vector2[] Star(int n, int step, float r)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float angle = i * step * MathF.Tau / n;
            float radius = step == 1 && i % 4 >= 2 ? r * 0.8f : r;
            pts[i] = new Vector2(30.2f + radius * MathF.Cos(angle), 23.4f + radius * MathF.Sin(angle));
        }
        return pts;
    }

    [Theory]
    [MemberData(nameof(Polygons))]
    public void PolygonsPaintExactlyTheirFormulaOnEveryPath(string shape, Vector2[] pts)
    {
        // Aggregate without a seed throws on an empty list, so each row needs at least one point.
        var min = pts.Aggregate(Vector2.Min);
        var max = pts.Aggregate(Vector2.Max);
        var reference = Fresh();
        reference.Fill(min.X, min.Y, max.X, max.Y, _paint, (x, y) => PolygonSdf(x, y, pts));
        // Both settings are checked against the same reference, so they must also agree with each
        // other to the last bit.
        foreach (bool wide in new[] { false, true })
        {
            var p = Fresh();
            p.WidePolygons = wide;
            p.Polygon(pts, _paint);
            Assert.True(p.Pixels.AsSpan().SequenceEqual(reference.Pixels), $"{shape}, wide {wide}");
        }
    }

    private static Vector2[] ArcPoints(float cx, float cy, float r, float a0, float a1)
    {
        var pts = new Vector2[Painter.CurvePoints];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by Length - 1 puts the last point exactly at the end of the range; the cast
            // prevents integer division.
            float angle = a0 + (a1 - a0) * (i / (float)(pts.Length - 1));
            pts[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return pts;
    }

    public static TheoryData<string, Vector2[], float> Strokes => new()
    {
        { "bent", [new(3, 3), new(20, 40.5f), new(20, 40.5f), new(55, 10)], 3.5f },
        { "thick arc", ArcPoints(30.2f, 10.4f, 18.3f, 0, MathF.PI), 12.6f },
        { "thin arc", ArcPoints(30, 23, 15.04f, 0.05f, MathF.PI - 0.05f), 0.72f },
        { "on centre rows", [new(5.5f, 5.5f), new(50.5f, 5.5f), new(50.5f, 30.5f)], 2 },
        { "reaching outside", [new(-20, -10), new(90, 23.3f), new(10, 80)], 6.2f },
        { "dot", [new(7.3f, 8.1f), new(7.3f, 8.1f)], 6 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void StrokesPaintExactlyTheirFormulaOnEveryPath(string shape, Vector2[] pts, float width)
    {
        var min = pts.Aggregate(Vector2.Min);
        var max = pts.Aggregate(Vector2.Max);
        var reference = Fresh();
        reference.Fill(min.X - width, min.Y - width, max.X + width, max.Y + width, _paint, (x, y) =>
        {
            float d = float.MaxValue;
            // Starting at 1 leaves the line open, with no segment from the last point to the
            // first. Subtracting half the width then turns the distance from the centre line into
            // the distance from the stroke's edge.
            for (int i = 1; i < pts.Length; i++)
                d = MathF.Min(d, Seg(x, y, pts[i - 1], pts[i]));
            return d - width / 2;
        });
        foreach (bool wide in new[] { false, true })
        {
            var p = Fresh();
            p.WidePolylines = wide;
            p.Polyline(pts, width, _paint);
            Assert.True(p.Pixels.AsSpan().SequenceEqual(reference.Pixels), $"{shape}, wide {wide}");
        }
    }
}
