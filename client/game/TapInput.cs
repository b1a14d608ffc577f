using System.Numerics;
using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>The one button through the player's keys: any touch or the primary mouse button (unless turned off), or a jump key.</summary>
public static class TapInput
{
    public static bool Held(KeyBindings keys)
    {
        if (keys.JumpMouse && Input.PointerHeld)
            return true;
        for (int i = 0; i < KeyBindings.JumpSlots; i++)
        {
            if (keys[i] is { } k && Input.Held(k) && !IsFullscreenChord(k))
                return true;
        }
        return false;
    }

    public static bool Pressed(KeyBindings keys) => PressedAt(keys, out _);

    /// <summary>As <see cref="Pressed"/>, with where the pointer went down; a key press gives (0, 0).</summary>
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
        return false;
    }

    // Alt+Return toggles fullscreen; it must not also jump.
    private static bool IsFullscreenChord(Key k) => k == Key.Return && Input.Held(Key.Alt);

    /// <summary>Escape, which always goes back, or the player's pause key.</summary>
    public static bool PausePressed(KeyBindings keys) => Input.Down(Key.Escape) || keys.Down(GameAction.Pause);
}
