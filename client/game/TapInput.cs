using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>
/// Which controls do what: the one button (any touch, the primary mouse button, Space, Up, W,
/// Return, a gamepad's face and shoulder buttons), pause (Escape, P, Start) and restart (the
/// gamepad's Back). <see cref="JumpButton"/> reads the button's presses through
/// <see cref="JumpSource"/>.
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

    /// <summary>How many sources the button has; <see cref="JumpSource"/> numbers them from 0.</summary>
    public static int SourceCount => 1 + JumpKeys.Length + JumpPads.Length;

    /// <summary>Which of the button's sources the edge belongs to, or -1 when it is not the button's.</summary>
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

    private static bool IsFullscreenChord(Key k) => k == Key.Return && Input.Held(Key.Alt);

    public static bool PausePressed => Input.Down(Key.Escape) || Input.Down(Key.P) || Input.PadDown(PadButton.Start);

    /// <summary>Restart the attempt: the gamepad's Back button.</summary>
    public static bool RestartPressed => Input.PadDown(PadButton.Back);
}
