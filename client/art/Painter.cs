using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Lumorin.Engine.Graphics;

namespace Lumorin.Art;

/// <summary>
/// A small software rasteriser: one buffer of straight-alpha float colours (row 0 at the bottom),
/// antialiased shapes from signed distances sampled at pixel centres, composited source-over.
/// Points and lengths are in pixels.
/// </summary>
public sealed class Painter
{
    // Room around every box for the antialiased edge.
    internal const int Margin = 2;
    internal const int CurvePoints = 25;

    private readonly Colour[] _px;

    /// <summary>Polygons eight pixels at a time where the processor has the lanes; same results either way.</summary>
    internal bool WidePolygons = Vector256.IsHardwareAccelerated;

    /// <summary>Strokes (polylines, arcs, curves) eight pixels at a time likewise.</summary>
    internal bool WidePolylines = Vector256.IsHardwareAccelerated;

    public Painter(int w, int h)
    {
        if (w <= 0 || h <= 0)
            throw new ArgumentException("picture size must be positive");
        W = w;
        H = h;
        _px = new Colour[w * h];
    }

    public int W { get; }
    public int H { get; }

    /// <summary>The buffer itself; pixel (x, y) is at x + y·W.</summary>
    public Colour[] Pixels => _px;

    /// <summary>Coverage of a pixel whose centre lies at signed distance d: a one-pixel ramp on the outline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    public static float SegDist(float x, float y, Vector2 a, Vector2 b) => MathF.Sqrt(SegDistSq(x, y, a, b));

    public static float RoundRectSdf(float x, float y, float x0, float y0, float w, float h, float r)
    {
        float hw = w / 2, hh = h / 2;
        float qx = MathF.Abs(x - (x0 + hw)) - hw + r;
        float qy = MathF.Abs(y - (y0 + hh)) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Min(MathF.Max(qx, qy), 0) + MathF.Sqrt(ox * ox + oy * oy) - r;
    }

    public void Fill(float x0, float y0, float x1, float y1, Colour c, Sdf sdf)
    {
        ArgumentNullException.ThrowIfNull(sdf);
        var d = new DelegateDist(sdf);
        Scan(x0, y0, x1, y1, c, ref d);
    }

    public void Circle(float cx, float cy, float r, Colour c)
    {
        var d = new CircleDist(cx, cy, r);
        Scan(cx - r, cy - r, cx + r, cy + r, c, ref d);
    }

    public void Ring(float cx, float cy, float r, float width, Colour c)
    {
        var d = new RingDist(cx, cy, r, width / 2);
        float e = r + width;
        Scan(cx - e, cy - e, cx + e, cy + e, c, ref d);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Colour c)
    {
        var d = new EllipseDist(cx, cy, rx, ry);
        Scan(cx - rx, cy - ry, cx + rx, cy + ry, c, ref d);
    }

    public void RoundRect(float x0, float y0, float w, float h, float r, Colour c)
    {
        var d = new RoundRectDist(x0, y0, w, h, r, 0, false);
        Scan(x0, y0, x0 + w, y0 + h, c, ref d);
    }

    public void RoundRectStroke(float x0, float y0, float w, float h, float r, float width, Colour c)
    {
        var d = new RoundRectDist(x0, y0, w, h, r, width / 2, true);
        Scan(x0 - width, y0 - width, x0 + w + width, y0 + h + width, c, ref d);
    }

    /// <summary>Filled polygon, implicitly closed, inside by the even-odd rule.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Colour c)
    {
        if (pts.Length == 0)
            return;
        Bounds(pts, out var min, out var max);
        if (WidePolygons)
        {
            PolygonWide(pts, min, max, c);
            return;
        }
        var d = new PolygonDist(pts);
        Scan(min.X, min.Y, max.X, max.Y, c, ref d);
    }

    /// <summary>Open stroke through the points; two equal points make a round dot.</summary>
    public void Polyline(ReadOnlySpan<Vector2> pts, float width, Colour c)
    {
        if (pts.Length < 2)
            return;
        Bounds(pts, out var min, out var max);
        if (WidePolylines)
        {
            PolylineWide(pts, width / 2, min - new Vector2(width), max + new Vector2(width), c);
            return;
        }
        var d = new PolylineDist(pts, width / 2);
        Scan(min.X - width, min.Y - width, max.X + width, max.Y + width, c, ref d);
    }

    /// <summary>Stroke along a circular arc, angles in radians counter-clockwise from +x.</summary>
    public void Arc(float cx, float cy, float r, float a0, float a1, float width, Colour c)
    {
        Span<Vector2> pts = stackalloc Vector2[CurvePoints];
        for (int i = 0; i < CurvePoints; i++)
        {
            float u = Math.Clamp(i / (float)(CurvePoints - 1), 0f, 1f);
            float angle = a0 + (a1 - a0) * u;
            pts[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        Polyline(pts, width, c);
    }

    /// <summary>Stroke along the quadratic Bézier curve from p0 to p1 pulled towards ctrl.</summary>
    public void Quad(Vector2 p0, Vector2 ctrl, Vector2 p1, float width, Colour c)
    {
        Span<Vector2> pts = stackalloc Vector2[CurvePoints];
        for (int i = 0; i < CurvePoints; i++)
        {
            float u = Math.Clamp(i / (float)(CurvePoints - 1), 0f, 1f);
            float v = 1 - u;
            pts[i] = v * v * p0 + 2 * u * v * ctrl + u * u * p1;
        }
        Polyline(pts, width, c);
    }

    /// <summary>Composites colour c at strength a over pixel (x, y); outside the buffer it does nothing.</summary>
    public void Blend(int x, int y, Colour c, float a)
    {
        if (x < 0 || y < 0 || x >= W || y >= H)
            return;
        BlendInto(ref AsVector(ref _px[x + y * W]), c, a);
    }

    /// <summary>
    /// A sprite of the whole buffer. The caller owns both the sprite and its texture.
    /// </summary>
    public Sprite ToSprite(string name, float pixelsPerUnit, Vector2 pivot)
    {
        var rgba = new byte[_px.Length * 4];
        Quantise(_px, rgba);
        var texture = Texture.FromRgba(name, W, H, rgba);
        return Sprite.Create(name, texture, new RectI(0, 0, W, H), pivot, pixelsPerUnit);
    }

    /// <summary>Rounds 0..1 floats to bytes, four pixels at a time.</summary>
    internal static void Quantise(ReadOnlySpan<Colour> colours, Span<byte> dst)
    {
        var src = MemoryMarshal.Cast<Colour, Vector4>(colours);
        var scale = Vector128.Create(255f);
        var half = Vector128.Create(0.5f);
        int i = 0;
        for (; i + 4 <= src.Length; i += 4)
        {
            var a = Vector128.ConvertToInt32(Vector128.Clamp(src[i].AsVector128(), Vector128<float>.Zero, Vector128<float>.One) * scale + half);
            var b = Vector128.ConvertToInt32(Vector128.Clamp(src[i + 1].AsVector128(), Vector128<float>.Zero, Vector128<float>.One) * scale + half);
            var c = Vector128.ConvertToInt32(Vector128.Clamp(src[i + 2].AsVector128(), Vector128<float>.Zero, Vector128<float>.One) * scale + half);
            var d = Vector128.ConvertToInt32(Vector128.Clamp(src[i + 3].AsVector128(), Vector128<float>.Zero, Vector128<float>.One) * scale + half);
            var bytes = Vector128.Narrow(Vector128.Narrow(a, b).AsUInt16(), Vector128.Narrow(c, d).AsUInt16());
            bytes.CopyTo(dst.Slice(i * 4, 16));
        }
        for (; i < src.Length; i++)
        {
            var p = Vector4.Clamp(src[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            dst[i * 4] = (byte)p.X;
            dst[i * 4 + 1] = (byte)p.Y;
            dst[i * 4 + 2] = (byte)p.Z;
            dst[i * 4 + 3] = (byte)p.W;
        }
    }

    // A colour is four floats in r, g, b, a order, so the blend can run on the vector type.
    private static ref Vector4 AsVector(ref Colour c) => ref Unsafe.As<Colour, Vector4>(ref c);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BlendInto(ref Vector4 dst, Vector4 c, float a)
    {
        // Written as "not greater" so that a NaN coverage or alpha leaves the pixel alone.
        if (!(a > 0))
            return;
        float s = c.W * a;
        if (s == 1)
        {
            // Opaque: what the general formula gives, without its divisions.
            dst = new Vector4(c.X, c.Y, c.Z, 1);
            return;
        }
        var d = dst;
        float k = 1 - s;
        float da = d.W * k;
        float alpha = s + da;
        if (!(alpha > 0))
            return;
        // Weights instead of one division keep a source over a transparent pixel exactly its colour.
        var w = new Vector2(s, da) / alpha;
        var rgb = c * w.X + d * w.Y;
        dst = new Vector4(rgb.X, rgb.Y, rgb.Z, alpha);
    }

    private void Scan<T>(float x0, float y0, float x1, float y1, Colour colour, scoped ref T sdf)
        where T : IDistance, allows ref struct
    {
        if (!Box(x0, y0, x1, y1, out int cx0, out int cx1, out int cy0, out int cy1))
            return;
        Vector4 c = colour;
        ref var row0 = ref AsVector(ref MemoryMarshal.GetArrayDataReference(_px));
        for (int y = cy0; y <= cy1; y++)
        {
            float py = y + 0.5f;
            ref var row = ref Unsafe.Add(ref row0, y * W);
            for (int x = cx0; x <= cx1; x++)
            {
                float cover = Cover(sdf.At(x + 0.5f, py));
                if (cover > 0)
                    BlendInto(ref Unsafe.Add(ref row, x), c, cover);
            }
        }
    }

    /// <summary>The pixels to visit for a shape's box: the box grown by the margin, clipped to the buffer.</summary>
    private bool Box(float x0, float y0, float x1, float y1, out int cx0, out int cx1, out int cy0, out int cy1)
    {
        // Clamped as floats first so that shapes far away (or infinite) cannot overflow the casts.
        cx0 = (int)Math.Clamp(MathF.Floor(x0) - Margin, 0f, W);
        cx1 = (int)Math.Clamp(MathF.Ceiling(x1) + Margin, -1f, W - 1);
        cy0 = (int)Math.Clamp(MathF.Floor(y0) - Margin, 0f, H);
        cy1 = (int)Math.Clamp(MathF.Ceiling(y1) + Margin, -1f, H - 1);
        return cx0 <= cx1 && cy0 <= cy1;
    }

    /// <summary>
    /// The polygon's distance for eight pixel centres of a row at once. Every lane does the scalar
    /// operations in the same order, so the pixels come out identical; the even-odd crossing test
    /// depends only on the row, so it is decided once per edge and chunk.
    /// </summary>
    private void PolygonWide(ReadOnlySpan<Vector2> pts, Vector2 min, Vector2 max, Vector4 c)
    {
        if (!Box(min.X, min.Y, max.X, max.Y, out int cx0, out int cx1, out int cy0, out int cy1))
            return;
        var lanes = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var half = Vector256.Create(0.5f);
        Span<float> cover = stackalloc float[Vector256<float>.Count];
        ref var row0 = ref AsVector(ref MemoryMarshal.GetArrayDataReference(_px));
        for (int y = cy0; y <= cy1; y++)
        {
            float py = y + 0.5f;
            ref var row = ref Unsafe.Add(ref row0, y * W);
            for (int x = cx0; x <= cx1; x += Vector256<float>.Count)
            {
                var px = Vector256.Create((float)x) + lanes + half;
                var best = Vector256.Create(float.MaxValue);
                var inside = zero;
                var a = pts[^1];
                foreach (var b in pts)
                {
                    float vx = b.X - a.X, vy = b.Y - a.Y;
                    float den = MathF.Max(vx * vx + vy * vy, 0.000001f);
                    var ax = px - Vector256.Create(a.X);
                    float ay = py - a.Y;
                    var t = Vector256.Min(Vector256.Max((ax * vx + Vector256.Create(ay * vy)) / den, zero), one);
                    var dx = px - (Vector256.Create(a.X) + t * vx);
                    var dy = Vector256.Create(py) - (Vector256.Create(a.Y) + t * vy);
                    best = Vector256.Min(best, dx * dx + dy * dy);
                    if ((py < b.Y) != (py < a.Y))
                    {
                        float cross = b.X + (a.X - b.X) * (py - b.Y) / (a.Y - b.Y);
                        inside ^= Vector256.LessThan(px, Vector256.Create(cross));
                    }
                    a = b;
                }
                var dist = Vector256.Sqrt(best);
                var signed = Vector256.ConditionalSelect(inside, -dist, dist);
                Vector256.Min(Vector256.Max(half - signed, zero), one).CopyTo(cover);
                int n = Math.Min(cover.Length, cx1 - x + 1);
                for (int i = 0; i < n; i++)
                {
                    if (cover[i] > 0)
                        BlendInto(ref Unsafe.Add(ref row, x + i), c, cover[i]);
                }
            }
        }
    }

    /// <summary>
    /// The stroke's distance for eight pixel centres of a row at once, each lane doing the scalar
    /// segment distance's operations in the same order, so the pixels come out identical.
    /// </summary>
    private void PolylineWide(ReadOnlySpan<Vector2> pts, float halfWidth, Vector2 min, Vector2 max, Vector4 c)
    {
        if (!Box(min.X, min.Y, max.X, max.Y, out int cx0, out int cx1, out int cy0, out int cy1))
            return;
        var lanes = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        var zero = Vector256<float>.Zero;
        var one = Vector256<float>.One;
        var half = Vector256.Create(0.5f);
        var hw = Vector256.Create(halfWidth);
        Span<float> cover = stackalloc float[Vector256<float>.Count];
        ref var row0 = ref AsVector(ref MemoryMarshal.GetArrayDataReference(_px));
        for (int y = cy0; y <= cy1; y++)
        {
            float py = y + 0.5f;
            var pyv = Vector256.Create(py);
            ref var row = ref Unsafe.Add(ref row0, y * W);
            for (int x = cx0; x <= cx1; x += Vector256<float>.Count)
            {
                var px = Vector256.Create((float)x) + lanes + half;
                var best = Vector256.Create(float.MaxValue);
                for (int i = 1; i < pts.Length; i++)
                {
                    Vector2 a = pts[i - 1], b = pts[i];
                    float vx = b.X - a.X, vy = b.Y - a.Y;
                    float den = MathF.Max(vx * vx + vy * vy, 0.000001f);
                    var ax = px - Vector256.Create(a.X);
                    float ay = py - a.Y;
                    var t = Vector256.Min(Vector256.Max((ax * vx + Vector256.Create(ay * vy)) / den, zero), one);
                    var dx = px - (Vector256.Create(a.X) + t * vx);
                    var dy = pyv - (Vector256.Create(a.Y) + t * vy);
                    best = Vector256.Min(best, dx * dx + dy * dy);
                }
                var d = Vector256.Sqrt(best) - hw;
                Vector256.Min(Vector256.Max(half - d, zero), one).CopyTo(cover);
                int n = Math.Min(cover.Length, cx1 - x + 1);
                for (int i = 0; i < n; i++)
                {
                    if (cover[i] > 0)
                        BlendInto(ref Unsafe.Add(ref row, x + i), c, cover[i]);
                }
            }
        }
    }

    private static void Bounds(ReadOnlySpan<Vector2> pts, out Vector2 min, out Vector2 max)
    {
        min = pts[0];
        max = pts[0];
        for (int i = 1; i < pts.Length; i++)
        {
            min = Vector2.Min(min, pts[i]);
            max = Vector2.Max(max, pts[i]);
        }
    }

    // Squared so that polygons and polylines take one root per pixel: the root is monotonic,
    // so the root of the smallest square equals the smallest distance.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SegDistSq(float x, float y, Vector2 a, Vector2 b)
    {
        float vx = b.X - a.X, vy = b.Y - a.Y;
        float px = x - a.X, py = y - a.Y;
        float t = Math.Clamp((px * vx + py * vy) / MathF.Max(vx * vx + vy * vy, 0.000001f), 0f, 1f);
        float dx = x - (a.X + vx * t), dy = y - (a.Y + vy * t);
        return dx * dx + dy * dy;
    }

    // The shapes are structs behind a generic scan so that the distance call inlines per shape.
    private interface IDistance
    {
        float At(float x, float y);
    }

    private readonly struct DelegateDist(Sdf f) : IDistance
    {
        public float At(float x, float y) => f(x, y);
    }

    private readonly struct CircleDist(float cx, float cy, float r) : IDistance
    {
        public float At(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    private readonly struct RingDist(float cx, float cy, float r, float halfWidth) : IDistance
    {
        public float At(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
        }
    }

    private readonly struct EllipseDist(float cx, float cy, float rx, float ry) : IDistance
    {
        private readonly float _scale = MathF.Min(rx, ry);

        public float At(float x, float y)
        {
            float qx = (x - cx) / rx, qy = (y - cy) / ry;
            return _scale * (MathF.Sqrt(qx * qx + qy * qy) - 1);
        }
    }

    private readonly struct RoundRectDist(float x0, float y0, float w, float h, float r, float halfWidth, bool stroke)
        : IDistance
    {
        public float At(float x, float y)
        {
            float d = RoundRectSdf(x, y, x0, y0, w, h, r);
            return stroke ? MathF.Abs(d) - halfWidth : d;
        }
    }

    private readonly ref struct PolygonDist(ReadOnlySpan<Vector2> pts) : IDistance
    {
        private readonly ReadOnlySpan<Vector2> _pts = pts;

        public float At(float x, float y)
        {
            float best = float.MaxValue;
            bool inside = false;
            var a = _pts[^1];
            foreach (var b in _pts)
            {
                float d = SegDistSq(x, y, a, b);
                if (d < best)
                    best = d;
                if ((y < b.Y) != (y < a.Y) && x < b.X + (a.X - b.X) * (y - b.Y) / (a.Y - b.Y))
                    inside = !inside;
                a = b;
            }
            float dist = MathF.Sqrt(best);
            return inside ? -dist : dist;
        }
    }

    private readonly ref struct PolylineDist(ReadOnlySpan<Vector2> pts, float halfWidth) : IDistance
    {
        private readonly ReadOnlySpan<Vector2> _pts = pts;

        public float At(float x, float y)
        {
            float best = float.MaxValue;
            for (int i = 1; i < _pts.Length; i++)
            {
                float d = SegDistSq(x, y, _pts[i - 1], _pts[i]);
                if (d < best)
                    best = d;
            }
            return MathF.Sqrt(best) - halfWidth;
        }
    }
}
