using System.Numerics;
using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>The one button: any touch, the primary mouse button, Space, Up, W or Return.</summary>
public static class TapInput
{
    private static readonly Key[] JumpKeys = [Key.Space, Key.Up, Key.W, Key.Return];

    public static bool Held
    {
        get
        {
            if (Input.PointerHeld)
                return true;
            foreach (Key k in JumpKeys)
            {
                if (Input.Held(k) && !IsFullscreenChord(k))
                    return true;
            }
            return false;
        }
    }

    public static bool Pressed => PressedAt(out _);

    /// <summary>As <see cref="Pressed"/>, with where the pointer went down; a key press gives (0, 0).</summary>
    public static bool PressedAt(out Vector2 position)
    {
        position = Vector2.Zero;
        if (Input.PointerDown)
        {
            position = Input.PointerPosition;
            return true;
        }
        foreach (Key k in JumpKeys)
        {
            if (Input.Down(k) && !IsFullscreenChord(k))
                return true;
        }
        return false;
    }

    // Alt+Return toggles fullscreen; it must not also jump.
    private static bool IsFullscreenChord(Key k) => k == Key.Return && Input.Held(Key.Alt);

    public static bool PausePressed => Input.Down(Key.Escape) || Input.Down(Key.P);
}
