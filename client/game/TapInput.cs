using System.Numerics;
using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>
/// Which controls do what: the one button (any touch, the primary mouse button, Space, Up, W,
/// Return, a gamepad's face and shoulder buttons), pause (Escape, P, Start) and restart (the
/// gamepad's Back). <see cref="JumpButton"/> reads the button's timed presses through
/// <see cref="JumpSource"/>; <see cref="Held"/> and <see cref="Pressed"/> are the frame's poll.
/// </summary>
public static class TapInput
{
    private static readonly Key[] JumpKeys = [Key.Space, Key.Up, Key.W, Key.Return];

    private static readonly PadButton[] JumpPads =
    [
        PadButton.FaceDown, PadButton.FaceRight, PadButton.FaceLeft, PadButton.FaceUp,
        PadButton.LeftShoulder, PadButton.RightShoulder,
    ];

    private const int PointerSource = 0;

    /// <summary>Which of the button's controls (0 to 31) the edge belongs to, or -1 when it is not the button's.</summary>
    public static int JumpSource(in InputEdge e)
    {
        switch (e.Kind)
        {
            case InputKind.Pointer:
                return PointerSource;
            case InputKind.Key:
                int k = Array.IndexOf(JumpKeys, (Key)e.Code);
                // Alt+Return toggles fullscreen; it must not also jump.
                return k < 0 || (e.Down && IsFullscreenChord((Key)e.Code)) ? -1 : 1 + k;
            default:
                int p = Array.IndexOf(JumpPads, (PadButton)e.Code);
                return p < 0 ? -1 : 1 + JumpKeys.Length + p;
        }
    }

    /// <summary>The frame's polled state: any of the button's controls is down.</summary>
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
            foreach (PadButton b in JumpPads)
            {
                if (Input.PadHeld(b))
                    return true;
            }
            return false;
        }
    }

    public static bool Pressed => PressedAt(out _);

    /// <summary>As <see cref="Pressed"/>, with where the pointer went down; a key or pad press gives (0, 0).</summary>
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
        foreach (PadButton b in JumpPads)
        {
            if (Input.PadDown(b))
                return true;
        }
        return false;
    }

    private static bool IsFullscreenChord(Key k) => k == Key.Return && Input.Held(Key.Alt);

    public static bool PausePressed => Input.Down(Key.Escape) || Input.Down(Key.P) || Input.PadDown(PadButton.Start);

    /// <summary>Restart the attempt: the gamepad's Back button.</summary>
    public static bool RestartPressed => Input.PadDown(PadButton.Back);
}
