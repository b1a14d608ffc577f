using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Scrolls a content rectangle inside its node (the viewport, usually masked): drag with inertia,
/// the mouse wheel, and the content kept inside the viewport either hard (clamped) or with an
/// elastic pull back after being dragged past an end.
/// </summary>
public sealed class ScrollView : UiComponent
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _prevPosition;
    private Vector2 _springVelocity;
    private bool _dragging;

    public RectTransform? Content;
    public bool Horizontal;
    public bool Vertical = true;
    public bool Elastic = true;

    /// <summary>Seconds the elastic pull takes to settle roughly.</summary>
    public float Elasticity = 0.1f;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float WheelSensitivity = 30;

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity;

    public bool IsDragging => _dragging;

    public override PointerHandlers Handles => PointerHandlers.Drag | PointerHandlers.Scroll;

    public override void OnBeginDrag(PointerEvent e)
    {
        if (Content == null)
            return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _dragStartPointer = ToLocal(e.CanvasPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public override void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null)
            return;
        Vector2 delta = ToLocal(e.CanvasPosition) - _dragStartPointer;
        Vector2 pos = _dragStartContent + Mask(delta);
        Vector2 offset = Offset(pos - Content.AnchoredPosition);
        pos += offset;
        if (Elastic)
        {
            // Past an end the content follows the pointer ever more reluctantly.
            Vector2 view = Rect.Size;
            pos.X += Rubber(-offset.X, view.X);
            pos.Y += Rubber(-offset.Y, view.Y);
        }
        Content.AnchoredPosition = pos;
    }

    public override void OnEndDrag(PointerEvent e) => _dragging = false;

    public override void OnScroll(PointerEvent e)
    {
        if (Content == null)
            return;
        Vector2 d = new(e.Wheel.X, -e.Wheel.Y);
        // A single wheel turns either way of scrolling.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y))
            d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X))
            d.X = d.Y;
        Vector2 pos = Content.AnchoredPosition + Mask(d * WheelSensitivity);
        // The wheel never pulls past an end, even when dragging may.
        pos += Offset(pos - Content.AnchoredPosition);
        Content.AnchoredPosition = pos;
        Velocity = Vector2.Zero;
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private Vector2 ToLocal(Vector2 canvas) => Vector2.Transform(canvas, Rect.FromCanvas);

    public override void Update(float dt)
    {
        if (Content == null || dt <= 0)
            return;
        Vector2 pos = Content.AnchoredPosition;
        Vector2 offset = Offset(Vector2.Zero);
        if (!_dragging)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                ref float p = ref axis == 0 ? ref pos.X : ref pos.Y;
                ref float v = ref axis == 0 ? ref Velocity.X : ref Velocity.Y;
                ref float sv = ref axis == 0 ? ref _springVelocity.X : ref _springVelocity.Y;
                if (Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref sv, Elasticity, dt);
                    if (MathF.Abs(sv) < 1)
                        sv = 0;
                    v = 0;
                }
                else if (!Elastic && off != 0)
                {
                    p += off;
                    v = 0;
                }
                else
                {
                    sv = 0;
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
            }
            if (!Elastic)
                pos += Offset(pos - Content.AnchoredPosition);
            Content.AnchoredPosition = pos;
        }
        else
        {
            Vector2 speed = (pos - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, speed, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// How far the content, moved by delta, must shift to stay covering the viewport (or, when it
    /// is smaller, to stay where its pivot puts it).
    /// </summary>
    public Vector2 Offset(Vector2 delta)
    {
        if (Content == null)
            return Vector2.Zero;
        Vector2 viewMin = Rect.Min, viewMax = viewMin + Rect.Size;
        // The content's rectangle in the viewport's local space, as it would be after delta.
        Vector2 cMin = Content.AnchorReference + Content.AnchoredPosition + Content.Min * Content.LocalScale + delta;
        Vector2 cMax = cMin + Content.Size * Content.LocalScale;
        Vector2 excess = (viewMax - viewMin) - (cMax - cMin);
        if (excess.X > 0)
        {
            cMin.X -= excess.X * Content.Pivot.X;
            cMax.X += excess.X * (1 - Content.Pivot.X);
        }
        if (excess.Y > 0)
        {
            cMin.Y -= excess.Y * Content.Pivot.Y;
            cMax.Y += excess.Y * (1 - Content.Pivot.Y);
        }
        Vector2 o = Vector2.Zero;
        if (Horizontal)
            o.X = cMin.X > viewMin.X ? viewMin.X - cMin.X : cMax.X < viewMax.X ? viewMax.X - cMax.X : 0;
        if (Vertical)
            o.Y = cMin.Y > viewMin.Y ? viewMin.Y - cMin.Y : cMax.Y < viewMax.Y ? viewMax.Y - cMax.Y : 0;
        return o;
    }

    /// <summary>How far past an end a drag of overStretch shows: grows ever slower, never past the view size.</summary>
    internal static float Rubber(float overStretch, float viewSize)
    {
        if (viewSize <= 0 || overStretch == 0)
            return 0;
        return MathF.Sign(overStretch) * (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize;
    }

    /// <summary>A critically damped spring towards target (the usual game-maths smooth damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
