namespace Lumorin.Dev.Layout;

/// <summary>A rectangle in window pixels, y down.</summary>
internal readonly record struct PixelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;

    public float Height => MaxY - MinY;

    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;

    public PixelBox Intersect(PixelBox o) =>
        new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public float OverlapArea(PixelBox o)
    {
        PixelBox i = Intersect(o);
        return i.IsEmpty ? 0 : i.Width * i.Height;
    }

    public PixelBox Union(PixelBox o) =>
        new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    /// <summary>How far this box reaches past <paramref name="outer"/> on its worst side, in pixels (0 inside).</summary>
    public float Beyond(PixelBox outer) =>
        MathF.Max(MathF.Max(outer.MinX - MinX, MaxX - outer.MaxX), MathF.Max(MathF.Max(outer.MinY - MinY, MaxY - outer.MaxY), 0));

    public override string ToString() => $"({MinX:0},{MinY:0})-({MaxX:0},{MaxY:0})";
}
