using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Tests.Ui;

/// <summary>Presses a screen's buttons the way a player does: a pointer down and up on the button's centre.</summary>
internal static class ScreenTaps
{
    public static UiSystem NewSystem()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        return sys;
    }

    public static void Press(UiSystem sys, UiNode button)
    {
        sys.Layout();
        var (min, max) = button.Rect.CanvasBounds();
        var c = (min + max) / 2;
        var at = new Vector2(c.X, 1080 - c.Y);
        sys.Update(new UiInput { Pointer = at, Held = true, Down = true, Typed = "" }, 1 / 60f);
        sys.Update(new UiInput { Pointer = at, Up = true, Typed = "" }, 1 / 60f);
    }

    public static string Text(UiNode node) => node.GetComponent<Label>()!.Text;
}
