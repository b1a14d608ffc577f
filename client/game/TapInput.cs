using System.Numerics;
using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>
/// Which controls do what, through the player's keys: the one button (any touch or the primary
/// mouse button unless turned off, the jump keys, a gamepad's face and shoulder buttons), pause
/// (Escape, the pause key, Start) and restart (the restart key, the gamepad's Back).
/// <see cref="JumpButton"/> reads the button's timed presses through <see cref="JumpSource"/>;
/// <see cref="Held"/> and <see cref="Pressed"/> are the frame's poll.
/// </summary>
public static class TapInput
{
    private static readonly PadButton[] JumpPads =
    [
        PadButton.FaceDown, PadButton.FaceRight, PadButton.FaceLeft, PadButton.FaceUp,
        PadButton.LeftShoulder, PadButton.RightShoulder,
    ];

    private const int PointerSource = 0;

    /// <summary>Which of the button's controls (0 to 31) the edge belongs to, or -1 when it is not the button's.</summary>
    public static int JumpSource(in InputEdge e, KeyBindings keys)
    {
        switch (e.Kind)
        {
            case InputKind.Pointer:
                return keys.JumpMouse ? PointerSource : -1;
            case InputKind.Key:
                int k = JumpSlotOf(keys, (Key)e.Code);
                // Alt+Return toggles fullscreen; it must not also jump.
                return k < 0 || (e.Down && IsFullscreenChord((Key)e.Code)) ? -1 : 1 + k;
            default:
                int p = Array.IndexOf(JumpPads, (PadButton)e.Code);
                return p < 0 ? -1 : 1 + KeyBindings.JumpSlots + p;
        }
    }

    private static int JumpSlotOf(KeyBindings keys, Key key)
    {
        for (int i = 0; i < KeyBindings.JumpSlots; i++)
        {
            if (keys[i] == key)
                return i;
        }
        return -1;
    }

    /// <summary>The frame's polled state: any of the button's controls is down.</summary>
    public static bool Held(KeyBindings keys)
    {
        if (keys.JumpMouse && Input.PointerHeld)
            return true;
        for (int i = 0; i < KeyBindings.JumpSlots; i++)
        {
            if (keys[i] is { } k && Input.Held(k) && !IsFullscreenChord(k))
                return true;
        }
        foreach (PadButton b in JumpPads)
        {
            if (Input.PadHeld(b))
                return true;
        }
        return false;
    }

    public static bool Pressed(KeyBindings keys) => PressedAt(keys, out _);

    /// <summary>As <see cref="Pressed"/>, with where the pointer went down; a key or pad press gives (0, 0).</summary>
    public static bool PressedAt(KeyBindings keys, out Vector2 position)
    {
        position = Vector2.Zero;
        if (keys.JumpMouse && Input.PointerDown)
        {
            position = Input.PointerPosition;
            return true;
        }
        for (int i = 0; i < KeyBindings.JumpSlots; i++)
        {
            if (keys[i] is { } k && Input.Down(k) && !IsFullscreenChord(k))
                return true;
        }
        foreach (PadButton b in JumpPads)
        {
            if (Input.PadDown(b))
                return true;
        }
        return false;
    }

    private static bool IsFullscreenChord(Key k) => k == Key.Return && Input.Held(Key.Alt);

    /// <summary>Escape, which always goes back, the player's pause key, or the gamepad's Start.</summary>
    public static bool PausePressed(KeyBindings keys) =>
        Input.Down(Key.Escape) || keys.Down(GameAction.Pause) || Input.PadDown(PadButton.Start);

    /// <summary>Restart the attempt from the gamepad: its Back button (the keyboard's restart key is the player's, in <see cref="KeyBindings"/>).</summary>
    public static bool RestartPressed => Input.PadDown(PadButton.Back);
}
