using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>Tints a button multiplies into its target graphic for each state.</summary>
public struct ColorTints
{
    public Vector4 Normal;
    public Vector4 Highlighted;
    public Vector4 Pressed;
    public Vector4 Disabled;

    public static ColorTints Default => new()
    {
        Normal = Vector4.One,
        Highlighted = Vector4.One,
        Pressed = new Vector4(0.85f, 0.85f, 0.85f, 1),
        Disabled = new Vector4(0.6f, 0.6f, 0.6f, 0.6f),
    };
}
