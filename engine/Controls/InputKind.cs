namespace Lumorin.Engine.Controls;

/// <summary>Which family of controls an <see cref="InputEdge"/> comes from.</summary>
public enum InputKind
{
    Key,

    /// <summary>The primary mouse button or a touch.</summary>
    Pointer,

    /// <summary>A gamepad button, or the left stick leaning one way.</summary>
    Pad,
}
