using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// The UI of one frame as textured quads in window pixels (top-left origin), in drawing order.
/// Masks are applied here on the CPU so that clipping does not break the batches of one texture.
/// Buffers are kept between frames: building a frame allocates nothing once they have grown.
/// </summary>
public sealed class UiDrawList
{
    private UiQuad[] _quads = new UiQuad[256];

    public int Count { get; private set; }

    /// <summary>Clip rectangle in pixels (min, max); infinite when no mask applies.</summary>
    public Vector2 ClipMin = new(float.NegativeInfinity);
    public Vector2 ClipMax = new(float.PositiveInfinity);

    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        ResetClip();
    }

    public void ResetClip()
    {
        ClipMin = new Vector2(float.NegativeInfinity);
        ClipMax = new Vector2(float.PositiveInfinity);
    }

    /// <summary>
    /// Adds an axis-aligned quad given by pixel corners (top-left, bottom-right) and the texture
    /// coordinates of those corners, cut to the clip rectangle.
    /// </summary>
    public void AddRect(object? texture, Vector2 p0, Vector2 p1, Vector2 uv0, Vector2 uv1, uint rgba)
    {
        if (p1.X <= p0.X || p1.Y <= p0.Y || (rgba & 0xff) == 0)
            return;
        Vector2 c0 = Vector2.Max(p0, ClipMin);
        Vector2 c1 = Vector2.Min(p1, ClipMax);
        if (c1.X <= c0.X || c1.Y <= c0.Y)
            return;
        if (c0 != p0 || c1 != p1)
        {
            Vector2 size = p1 - p0;
            Vector2 t0 = (c0 - p0) / size, t1 = (c1 - p0) / size;
            Vector2 duv = uv1 - uv0;
            (uv0, uv1) = (uv0 + duv * t0, uv0 + duv * t1);
            (p0, p1) = (c0, c1);
        }
        Push(new UiQuad(texture, p0, new Vector2(p1.X, p0.Y), p1, new Vector2(p0.X, p1.Y),
            uv0, new Vector2(uv1.X, uv0.Y), uv1, new Vector2(uv0.X, uv1.Y), rgba));
    }

    /// <summary>
    /// Adds a quad of any shape (rotated elements). It is dropped when it lies wholly outside the
    /// clip rectangle and otherwise drawn whole: masks cut exactly only unrotated content.
    /// </summary>
    public void AddQuad(in UiQuad q)
    {
        if ((q.Rgba & 0xff) == 0)
            return;
        Vector2 min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        Vector2 max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        if (max.X <= ClipMin.X || max.Y <= ClipMin.Y || min.X >= ClipMax.X || min.Y >= ClipMax.Y)
            return;
        Push(q);
    }

    private void Push(in UiQuad q)
    {
        if (Count == _quads.Length)
            Array.Resize(ref _quads, _quads.Length * 2);
        _quads[Count++] = q;
    }

    /// <summary>Packs a colour of four 0..1 floats as 0xRRGGBBAA.</summary>
    public static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(c.X) << 24) | (B(c.Y) << 16) | (B(c.Z) << 8) | B(c.W);
    }
}
