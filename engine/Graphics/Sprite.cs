using System.Numerics;

namespace Lumorin.Engine.Graphics;

/// <summary>
/// A region of a texture with a pivot (fractions of the region: (0.5, 0) is the middle of the
/// bottom edge), a pixels-per-world-unit scale and an optional nine-slice border
/// (left, bottom, right, top, in pixels). Destroying a sprite leaves its texture alone.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Texture texture, RectI rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectI Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(string name, Texture texture, RectI rect, Vector2 pivot, float pixelsPerUnit,
        Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0)
            throw new ArgumentException("pixels per unit must be positive");
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0
            || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentException("sprite rectangle lies outside its texture");
        return new Sprite(name, texture, rect, pivot, pixelsPerUnit, border);
    }

    public void Destroy() => IsDestroyed = true;

    /// <summary>Set once drawing it after destruction has been logged: one line per sprite, not per frame.</summary>
    internal bool DeadReported;
}
