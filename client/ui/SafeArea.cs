/*
 * Turns the system's safe area into anchor fractions of the screen on being added and on each
 * update, returning early while the area equals the last one applied.
 */
using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>Anchors its rectangle to the device's safe area, re-applying whenever that changes.</summary>
public sealed class SafeArea : UiComponent
{
    private SafeRect _last;

    public override void OnAdded() => Apply();

    public override void Update(float dt) => Apply();

    public void Apply()
    {
        if (Node.System is not { } sys)
            return;
        SafeRect r = sys.SafeArea;
        if (r == _last)
            return;
        float w = sys.ScreenWidth, h = sys.ScreenHeight;
        if (w <= 0 || h <= 0)
            return;
        // Stored only after the size check, so a screen without a size yet is retried on the next
        // update.
        _last = r;
        Rect.AnchorMin = new Vector2(r.X / w, r.Y / h);
        // With X 100, Width 2200 and a 2400-wide screen, the right anchor is 2300 / 2400, about
        // 0.958.
        Rect.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
        Rect.OffsetMin = Vector2.Zero;
        Rect.OffsetMax = Vector2.Zero;
    }
}
