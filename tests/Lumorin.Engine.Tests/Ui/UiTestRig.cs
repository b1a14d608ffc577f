using System.Numerics;
using Lumorin.Engine.Ui;

namespace Lumorin.Engine.Tests.Ui;

/// <summary>A windowless UI system and a pointer to drive it frame by frame.</summary>
internal sealed class UiTestRig
{
    public readonly UiSystem Sys = new();
    private bool _held;

    public UiTestRig(int w = 1920, int h = 1080) => Sys.SetScreen(w, h);

    public Canvas Canvas(string name, int order)
    {
        var n = new UiNode(name, Sys.Root);
        n.Rect.Stretch();
        return n.AddComponent(new Canvas { SortingOrder = order });
    }

    public static Image Box(string name, UiNode parent, Vector2 anchor, Vector2 pos, Vector2 size, bool catches = true)
    {
        var n = new UiNode(name, parent);
        n.Rect.Place(anchor, pos, size);
        return n.AddComponent(new Image { CatchesTouches = catches });
    }

    /// <summary>One frame with the pointer at a window pixel, held or not.</summary>
    public void Frame(Vector2 pointer, bool held, float dt = 1 / 60f, Vector2 wheel = default, string typed = "",
        UiKey keys = UiKey.None, string? clipboard = null)
    {
        var input = new UiInput
        {
            Pointer = pointer,
            Held = held,
            Down = held && !_held,
            Up = !held && _held,
            Wheel = wheel,
            Typed = typed,
            Keys = keys,
            Clipboard = () => clipboard,
        };
        _held = held;
        Sys.Update(input, dt);
    }

    public void Tap(Vector2 p)
    {
        Frame(p, true);
        Frame(p, false);
    }

    /// <summary>Pixel of a canvas point (units, y up) for the current window.</summary>
    public Vector2 Px(Vector2 canvas)
    {
        float s = Lumorin.Engine.Ui.Canvas.ScaleFor(Sys.ScreenWidth, Sys.ScreenHeight);
        return new Vector2(canvas.X * s, Sys.ScreenHeight - canvas.Y * s);
    }
}
