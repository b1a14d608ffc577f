using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>Keeps a pill's ends fully round at any size: its border always spans half the shorter side.</summary>
public sealed class PillFit : UiComponent
{
    public const float PillPixels = 96;

    public override void OnAdded() => Apply();

    public override void OnRectSizeChanged() => Apply();

    public void Apply()
    {
        if (!Enabled)
            return;
        float m = MathF.Min(Rect.Size.X, Rect.Size.Y);
        if (m > 0.01f && Node.GetComponent<Engine.Ui.Image>() is { } img)
            img.PixelsPerUnitMultiplier = PillPixels / m;
    }
}
