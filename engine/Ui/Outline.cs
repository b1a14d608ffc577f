using System.Numerics;

namespace Lumorin.Engine.Ui;

/// <summary>Four shifted copies of the node's graphic beneath it, making a rim of one colour.</summary>
public sealed class Outline : UiComponent
{
    public Vector4 EffectColor = new(0, 0, 0, 0.5f);
    public float Distance = 2;
}
