using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>A copy of the node's graphic drawn beneath it, shifted and in one colour.</summary>
public sealed class Shadow : UiComponent
{
    public Vector4 EffectColor = new(0, 0, 0, 0.5f);

    /// <summary>Reference units; (0, −4) is four units below.</summary>
    public Vector2 Distance = new(1, -1);
}
