namespace Lumorin.Engine.Ui;

/// <summary>Clips everything under its node to the node's rectangle, for drawing and for touches.</summary>
public sealed class Mask : UiComponent
{
}
