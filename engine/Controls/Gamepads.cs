using Raylib_cs;

namespace Lumorin.Engine.Controls;

/// <summary>
/// Every connected gamepad merged into one, read once a frame through the windowing library: a
/// button counts as held when any pad holds it. The left stick is four more buttons, pushed past
/// <see cref="StickOn"/> and let go below <see cref="StickOff"/>, so a stick resting near the
/// edge does not flicker.
/// </summary>
internal sealed class Gamepads
{
    public const float StickOn = 0.6f;
    public const float StickOff = 0.35f;
    private const int MaxPads = 4;

    private static readonly (PadButton Ours, GamepadButton Theirs)[] _buttons =
    [
        (PadButton.FaceDown, GamepadButton.RightFaceDown),
        (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft),
        (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly int _count = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _held = new bool[_count];
    private readonly bool[] _down = new bool[_count];
    private readonly bool[] _simHeld = new bool[_count];
    private readonly bool[] _simPressed = new bool[_count];
    private float _simX, _simY;

    public bool Held(PadButton b) => _held[(int)b];

    public bool Down(PadButton b) => _down[(int)b];

    /// <summary>This frame's buttons from the pads, or from the simulated state without a window; each change is added to <paramref name="edges"/>.</summary>
    public void Sample(bool window, List<InputEdge> edges)
    {
        Span<bool> now = stackalloc bool[_count];
        Span<bool> pressed = stackalloc bool[_count];
        float x, y;
        if (window)
        {
            x = y = 0;
            for (int pad = 0; pad < MaxPads; pad++)
            {
                if (!Raylib.IsGamepadAvailable(pad))
                    continue;
                foreach ((PadButton ours, GamepadButton theirs) in _buttons)
                {
                    now[(int)ours] |= Raylib.IsGamepadButtonDown(pad, theirs);
                    pressed[(int)ours] |= Raylib.IsGamepadButtonPressed(pad, theirs);
                }
                float px = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
                float py = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
                if (Math.Abs(px) > Math.Abs(x))
                    x = px;
                if (Math.Abs(py) > Math.Abs(y))
                    y = py;
            }
        }
        else
        {
            _simHeld.CopyTo(now);
            _simPressed.CopyTo(pressed);
            Array.Clear(_simPressed);
            (x, y) = (_simX, _simY);
        }
        // The stick's y grows downwards, as the screen's does.
        now[(int)PadButton.StickLeft] = Leans(-x, PadButton.StickLeft);
        now[(int)PadButton.StickRight] = Leans(x, PadButton.StickRight);
        now[(int)PadButton.StickUp] = Leans(-y, PadButton.StickUp);
        now[(int)PadButton.StickDown] = Leans(y, PadButton.StickDown);
        for (int b = 0; b < _count; b++)
        {
            // A press and release between two polls still counts, as a press and its release.
            bool down = (now[b] && !_held[b]) || pressed[b];
            _down[b] = down;
            if (down)
                edges.Add(new InputEdge(InputKind.Pad, b, true, 0));
            if ((down || _held[b]) && !now[b])
                edges.Add(new InputEdge(InputKind.Pad, b, false, 0));
            _held[b] = now[b];
        }
    }

    private bool Leans(float amount, PadButton b) => amount >= (_held[(int)b] ? StickOff : StickOn);

    public void Simulate(PadButton b, bool held)
    {
        if (held && !_simHeld[(int)b])
            _simPressed[(int)b] = true;
        _simHeld[(int)b] = held;
    }

    public void SimulateStick(float x, float y) => (_simX, _simY) = (x, y);

    public void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_simHeld);
        Array.Clear(_simPressed);
        _simX = _simY = 0;
    }
}
