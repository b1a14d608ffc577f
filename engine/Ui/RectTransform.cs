using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Placement of a UI node inside its parent's rectangle, in reference units with y up. The anchors
/// are fractions of the parent's rectangle; the anchored position is the pivot's offset from the
/// point the anchors give for the pivot; the size delta is what the node adds to the anchors' span.
/// Offsets are the corners' distances from their anchors, derived from the other three.
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 LocalScale = Vector2.One;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;

    internal RectTransform(UiNode node) => Node = node;

    public UiNode Node { get; }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Width and height from the last layout.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The rectangle's lower-left corner relative to the pivot, from the last layout.</summary>
    public Vector2 Min => -Size * Pivot;

    /// <summary>Local space (pivot at the origin) to canvas space, from the last layout.</summary>
    public Matrix3x2 ToCanvas { get; private set; } = Matrix3x2.Identity;

    /// <summary>Canvas space to local space; identity when the node is scaled to nothing.</summary>
    public Matrix3x2 FromCanvas { get; private set; } = Matrix3x2.Identity;

    /// <summary>The pivot's position in the parent's local space, from the last layout.</summary>
    public Vector2 LocalPivotPosition { get; private set; }

    /// <summary>The point the anchors give for the pivot, in the parent's local space, from the last layout.</summary>
    public Vector2 AnchorReference { get; private set; }

    /// <summary>Sets anchors and pivot to one point, the pivot at pos from it, and the size.</summary>
    public void Place(Vector2 anchor, Vector2 pos, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = pos;
        SizeDelta = size;
    }

    /// <summary>Fills the parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>True when the point (canvas units) lies inside the laid-out rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        Vector2 p = Vector2.Transform(canvasPoint, FromCanvas) - Min;
        return p.X >= 0 && p.Y >= 0 && p.X <= Size.X && p.Y <= Size.Y;
    }

    /// <summary>The axis-aligned box around the rectangle in canvas units.</summary>
    public (Vector2 Min, Vector2 Max) CanvasBounds()
    {
        Vector2 a = Vector2.Transform(Min, ToCanvas);
        Vector2 b = Vector2.Transform(Min + new Vector2(Size.X, 0), ToCanvas);
        Vector2 c = Vector2.Transform(Min + Size, ToCanvas);
        Vector2 d = Vector2.Transform(Min + new Vector2(0, Size.Y), ToCanvas);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Lays this node out inside a parent rectangle given by its lower-left corner (relative to the
    /// parent's pivot) and size; returns whether the size changed.
    /// </summary>
    internal bool Apply(Vector2 parentMin, Vector2 parentSize, in Matrix3x2 parentToCanvas)
    {
        Vector2 aMin = parentMin + AnchorMin * parentSize;
        Vector2 aMax = parentMin + AnchorMax * parentSize;
        Vector2 size = aMax - aMin + SizeDelta;
        AnchorReference = Vector2.Lerp(aMin, aMax, Pivot);
        LocalPivotPosition = AnchorReference + AnchoredPosition;
        Matrix3x2 local = Matrix3x2.CreateScale(LocalScale);
        if (Rotation != 0)
            local *= Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(LocalPivotPosition);
        ToCanvas = local * parentToCanvas;
        FromCanvas = Matrix3x2.Invert(ToCanvas, out Matrix3x2 inv) ? inv : Matrix3x2.Identity;
        bool changed = size != Size;
        Size = size;
        return changed;
    }

    /// <summary>Used for a canvas's own rectangle, which is the screen.</summary>
    internal void SetRoot(Vector2 size)
    {
        Size = size;
        LocalPivotPosition = size * Pivot;
        ToCanvas = Matrix3x2.CreateTranslation(LocalPivotPosition);
        FromCanvas = Matrix3x2.CreateTranslation(-LocalPivotPosition);
    }
}
