using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>A pointer event: positions in window pixels (top-left origin) and in canvas units (y up).</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 CanvasPosition, Vector2 CanvasDelta,
    Vector2 Wheel, UiNode? Target);
