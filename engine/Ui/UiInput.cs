using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>
/// One frame of input as the UI sees it. Filled from the window each frame, or by hand in tests.
/// </summary>
public struct UiInput
{
    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 Pointer;
    public bool Held;
    public bool Down;
    public bool Up;

    /// <summary>Wheel notches this frame; positive y is away from the player.</summary>
    public Vector2 Wheel;

    /// <summary>Characters typed this frame, in order.</summary>
    public string Typed;

    public UiKey Keys;

    /// <summary>The clipboard's text, read only when a paste is asked for.</summary>
    public Func<string?>? Clipboard;
}
