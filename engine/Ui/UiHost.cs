using System.Numerics;
using Lumorin.Engine.Controls;
using Raylib_cs;

namespace Lumorin.Engine.Ui;

/// <summary>
/// Puts a UI system on the frame loop: before the world's components run it feeds the frame's
/// pointer, wheel, typing and editing keys to the UI and marks presses the UI took, so a tap on a
/// button never reaches the game; after the world is drawn it draws the canvases on top.
/// </summary>
public static class UiHost
{
    private static readonly UiDrawList _drawList = new();
    private static readonly Func<string?> _clipboard = static () => Device.Clipboard;

    private static GameLoop? _loop;

    /// <summary>The UI system on the game's loop, once made.</summary>
    public static UiSystem? System { get; private set; }

    /// <summary>
    /// Made on the first call for a loop and hooked into it; later calls with that loop return the
    /// same one. A new loop (a test, a tool run after another) gets a fresh system.
    /// </summary>
    public static UiSystem Ensure(GameLoop loop)
    {
        if (System != null && _loop == loop)
            return System;
        var sys = new UiSystem();
        System = sys;
        _loop = loop;
        loop.Scene.AddEarlyUpdate(dt => Frame(sys, dt));
        loop.Scene.AddScreenDraw(() => Draw(sys));
        return sys;
    }

    /// <summary>Reads the engine's input of this frame into the UI's form.</summary>
    public static UiInput ReadInput()
    {
        var keys = UiKey.None;
        if (Edit(Key.Backspace, KeyboardKey.Backspace)) keys |= UiKey.Backspace;
        if (Edit(Key.Delete, KeyboardKey.Delete)) keys |= UiKey.Delete;
        if (Edit(Key.Left, KeyboardKey.Left)) keys |= UiKey.Left;
        if (Edit(Key.Right, KeyboardKey.Right)) keys |= UiKey.Right;
        if (Input.Down(Key.Home)) keys |= UiKey.Home;
        if (Input.Down(Key.End)) keys |= UiKey.End;
        if (Input.Down(Key.Return)) keys |= UiKey.Return;
        if (Input.Down(Key.Escape)) keys |= UiKey.Escape;
        if (Input.Held(Key.Ctrl) && Input.Down(Key.V)) keys |= UiKey.Paste;
        if (Input.Held(Key.Shift) && Input.Down(Key.Insert)) keys |= UiKey.Paste;
        return new UiInput
        {
            Pointer = Input.PointerPosition,
            Held = Input.PointerHeld,
            Down = Input.PointerDown,
            Up = Input.PointerUp,
            Wheel = new Vector2(0, Input.Wheel),
            Typed = Input.TypedText,
            Keys = keys,
            Clipboard = _clipboard,
        };
    }

    // Editing keys repeat while held, as in any text box.
    private static bool Edit(Key key, KeyboardKey raw) =>
        Input.Down(key) || (Window.IsOpen && Raylib.IsKeyPressedRepeat(raw));

    private static void Frame(UiSystem sys, float dt)
    {
        if (Window.IsOpen)
            sys.SetScreen(Window.Width, Window.Height);
        else
            sys.Layout(); // no draw pass lays the screens out, and taps need their rectangles
        sys.Update(ReadInput(), dt);
        if (sys.PointerClaimed)
            Input.PointerClaimed = true;
    }

    private static void Draw(UiSystem sys)
    {
        UiRenderer.OfferBuiltinFont(UiFont.Default);
        sys.SetScreen(Window.Width, Window.Height);
        sys.Layout();
        sys.Build(_drawList);
        UiRenderer.Draw(_drawList);
    }
}
