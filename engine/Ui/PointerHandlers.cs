namespace Lumorin.Engine.Ui;

/// <summary>Which pointer events a component takes.</summary>
[Flags]
public enum PointerHandlers
{
    None = 0,
    Down = 1,
    Up = 2,
    Click = 4,
    Enter = 8,
    Exit = 16,
    Drag = 32,
    Scroll = 64,
}
