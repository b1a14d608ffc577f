using System.Numerics;
using Raylib_cs;

namespace Lumorin.Engine.Controls;

/// <summary>
/// Pointer, keyboard and gamepad state of the current frame, sampled once at its start, and every
/// control that went down or up since the last frame (<see cref="Edges"/>), with the moment it
/// arrived where the raw X events say so. The pointer is the primary mouse button or a touch, in
/// window pixels with the origin at the top-left. Without a window the state comes from the
/// Simulate calls, so tests can drive a frame loop.
/// </summary>
public static class Input
{
    private static readonly (KeyboardKey A, KeyboardKey B)[] _map =
    [
        (KeyboardKey.Backspace, KeyboardKey.Null),
        (KeyboardKey.Enter, KeyboardKey.Null),
        (KeyboardKey.Escape, KeyboardKey.Null),
        (KeyboardKey.Space, KeyboardKey.Null),
        (KeyboardKey.Tab, KeyboardKey.Null),
        (KeyboardKey.Delete, KeyboardKey.Null),
        (KeyboardKey.Insert, KeyboardKey.Null),
        (KeyboardKey.Home, KeyboardKey.Null),
        (KeyboardKey.End, KeyboardKey.Null),
        (KeyboardKey.PageUp, KeyboardKey.Null),
        (KeyboardKey.PageDown, KeyboardKey.Null),
        (KeyboardKey.Left, KeyboardKey.Null),
        (KeyboardKey.Right, KeyboardKey.Null),
        (KeyboardKey.Up, KeyboardKey.Null),
        (KeyboardKey.Down, KeyboardKey.Null),
        (KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        (KeyboardKey.F1, KeyboardKey.Null),
        (KeyboardKey.F2, KeyboardKey.Null),
        (KeyboardKey.F3, KeyboardKey.Null),
        (KeyboardKey.F4, KeyboardKey.Null),
        (KeyboardKey.F5, KeyboardKey.Null),
        (KeyboardKey.F6, KeyboardKey.Null),
        (KeyboardKey.F7, KeyboardKey.Null),
        (KeyboardKey.F8, KeyboardKey.Null),
        (KeyboardKey.F9, KeyboardKey.Null),
        (KeyboardKey.F10, KeyboardKey.Null),
        (KeyboardKey.F11, KeyboardKey.Null),
        (KeyboardKey.F12, KeyboardKey.Null),
        (KeyboardKey.Minus, KeyboardKey.Null),
        (KeyboardKey.Equal, KeyboardKey.Null),
        (KeyboardKey.Period, KeyboardKey.Null),
        (KeyboardKey.Comma, KeyboardKey.Null),
        (KeyboardKey.Slash, KeyboardKey.Null),
        (KeyboardKey.A, KeyboardKey.Null),
        (KeyboardKey.B, KeyboardKey.Null),
        (KeyboardKey.C, KeyboardKey.Null),
        (KeyboardKey.D, KeyboardKey.Null),
        (KeyboardKey.E, KeyboardKey.Null),
        (KeyboardKey.F, KeyboardKey.Null),
        (KeyboardKey.G, KeyboardKey.Null),
        (KeyboardKey.H, KeyboardKey.Null),
        (KeyboardKey.I, KeyboardKey.Null),
        (KeyboardKey.J, KeyboardKey.Null),
        (KeyboardKey.K, KeyboardKey.Null),
        (KeyboardKey.L, KeyboardKey.Null),
        (KeyboardKey.M, KeyboardKey.Null),
        (KeyboardKey.N, KeyboardKey.Null),
        (KeyboardKey.O, KeyboardKey.Null),
        (KeyboardKey.P, KeyboardKey.Null),
        (KeyboardKey.Q, KeyboardKey.Null),
        (KeyboardKey.R, KeyboardKey.Null),
        (KeyboardKey.S, KeyboardKey.Null),
        (KeyboardKey.T, KeyboardKey.Null),
        (KeyboardKey.U, KeyboardKey.Null),
        (KeyboardKey.V, KeyboardKey.Null),
        (KeyboardKey.W, KeyboardKey.Null),
        (KeyboardKey.X, KeyboardKey.Null),
        (KeyboardKey.Y, KeyboardKey.Null),
        (KeyboardKey.Z, KeyboardKey.Null),
        (KeyboardKey.Zero, KeyboardKey.Null),
        (KeyboardKey.One, KeyboardKey.Null),
        (KeyboardKey.Two, KeyboardKey.Null),
        (KeyboardKey.Three, KeyboardKey.Null),
        (KeyboardKey.Four, KeyboardKey.Null),
        (KeyboardKey.Five, KeyboardKey.Null),
        (KeyboardKey.Six, KeyboardKey.Null),
        (KeyboardKey.Seven, KeyboardKey.Null),
        (KeyboardKey.Eight, KeyboardKey.Null),
        (KeyboardKey.Nine, KeyboardKey.Null),
    ];

    private static readonly int _keyCount = Enum.GetValues<Key>().Length;
    private static readonly bool[] _held = new bool[_keyCount];
    private static readonly bool[] _down = new bool[_keyCount];
    private static readonly bool[] _simHeld = new bool[_keyCount];
    private static readonly bool[] _simPressed = new bool[_keyCount];
    private static readonly System.Text.StringBuilder _typed = new();
    private static readonly System.Text.StringBuilder _simTyped = new();
    private static bool _simPointer;
    private static bool _simPointerPressed;
    private static Vector2 _simPosition;
    private static float _simWheel;
    private static string _typedText = "";

    // Our key index of each of the windowing library's key codes, -1 for keys we do not name.
    private static readonly int[] _fromRaylib = ReverseMap();

    private static readonly bool[] _wasHeld = new bool[_keyCount];
    private static readonly List<InputEdge> _edges = new(32);
    private static readonly Gamepads _pads = new();
    private static readonly List<InputEdge> _simTimed = new(8);

    // The raw reader while a window is open and the display has one; what it delivered this
    // frame, and which keys and whether the button are down by its account.
    private static RawInput? _raw;
    private static readonly List<RawInput.Event> _rawEvents = new(64);
    private static readonly bool[] _rawHeld = new bool[_keyCount];
    private static bool _rawPointerHeld;

    // Primary-button presses and releases the X server reported, and those already counted.
    private static int _rawPresses;
    private static int _rawReleases;
    private static int _counted;

    private static int[] ReverseMap()
    {
        var map = new int[512];
        Array.Fill(map, -1);
        for (var k = 0; k < _map.Length; k++)
        {
            map[(int)_map[k].A] = k;
            if (_map[k].B != KeyboardKey.Null)
                map[(int)_map[k].B] = k;
        }
        return map;
    }

    public static bool PointerHeld { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerUp { get; private set; }
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public static float Wheel { get; private set; }

    /// <summary>Characters typed this frame, in order; empty when none.</summary>
    public static string TypedText => _typedText;

    /// <summary>
    /// Set by the UI when the pointer went down on one of its elements this frame; the game then
    /// ignores that press. Cleared at the start of every frame.
    /// </summary>
    public static bool PointerClaimed;

    /// <summary>The pointer went down this frame and the UI did not take it.</summary>
    public static bool PointerDownForGame => PointerDown && !PointerClaimed;

    public static bool PointerHeldForGame => PointerHeld && !PointerClaimed;

    public static bool Held(Key key) => _held[(int)key];

    public static bool Down(Key key) => _down[(int)key];

    public static bool PadHeld(PadButton button) => _pads.Held(button);

    public static bool PadDown(PadButton button) => _pads.Down(button);

    /// <summary>
    /// Every key, pointer and pad change since the last frame, in the order they came: timed at
    /// arrival for keys and the pointer while <see cref="TimedAtArrival"/>, else as the poll saw them.
    /// </summary>
    public static ReadOnlySpan<InputEdge> Edges => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_edges);

    /// <summary>Keys and the pointer are read as they arrive, on a thread of their own, not by the frame's poll.</summary>
    public static bool TimedAtArrival => _raw != null;

    /// <summary>How presses are read, in a line for the log: timed as they arrive, or once a frame and why.</summary>
    public static string PressTiming { get; private set; } = "presses are read once a frame (no window)";

    /// <summary>Starts reading raw events for the window just opened, unless LUMORIN_INPUT is "poll".</summary>
    internal static void OpenRaw()
    {
        CloseRaw();
        string problem = "LUMORIN_INPUT is poll";
        if (Environment.GetEnvironmentVariable("LUMORIN_INPUT") != "poll")
            _raw = RawInput.TryOpen(out problem);
        PressTiming = _raw != null
            ? "presses are timed as they arrive (raw X input)"
            : "presses are read once a frame (" + problem + ")";
    }

    internal static void CloseRaw()
    {
        _raw?.Dispose();
        _raw = null;
        _rawEvents.Clear();
        Array.Clear(_rawHeld);
        _rawPointerHeld = false;
    }

    /// <summary>Samples this frame's state: from the window when open, else from the simulated state.</summary>
    public static void BeginFrame()
    {
        PointerClaimed = false;
        var wasHeld = PointerHeld;
        Array.Copy(_held, _wasHeld, _keyCount);
        _edges.Clear();
        bool window = Window.IsOpen;
        if (window)
            SampleWindow();
        else
            SampleSimulated();
        PointerDown = PointerHeld && !wasHeld;
        PointerUp = !PointerHeld && wasHeld;
        // A press and release inside one frame still counts as a press, and as its release, so a
        // button under it is clicked.
        if (window)
        {
            int presses = 0, releases = 0;
            if (_raw != null)
                TakeRaw(out presses, out releases);
            CatchQuickClick(presses, releases);
        }
        else if (_simPointerPressed)
        {
            PointerDown = true;
            PointerUp |= !PointerHeld;
        }
        _simPointerPressed = false;
        if (!window || _raw == null)
            PollEdges(wasHeld);
        if (!window)
            _edges.AddRange(_simTimed);
        _simTimed.Clear();
        _pads.Sample(window, _edges);
    }

    /// <summary>
    /// The raw reader's events as edges. A press counts only while the window has the keyboard
    /// (and, for the button, the pointer); a release counts when its press did, wherever it
    /// happened, so nothing stays held after the player looked away.
    /// </summary>
    private static void TakeRaw(out int presses, out int releases)
    {
        presses = releases = 0;
        _rawEvents.Clear();
        _raw!.Drain(_rawEvents);
        if (_rawEvents.Count == 0)
            return;
        bool focused = Raylib.IsWindowFocused();
        bool pointerIn = focused && Raylib.IsCursorOnScreen();
        foreach (RawInput.Event e in _rawEvents)
        {
            ref bool held = ref e.IsPointer ? ref _rawPointerHeld : ref _rawHeld[e.Key];
            // A press of a key already down is the keyboard repeating it.
            if (e.Down == held || (e.Down && !(e.IsPointer ? pointerIn : focused)))
                continue;
            held = e.Down;
            if (e.IsPointer)
            {
                presses += e.Down ? 1 : 0;
                releases += e.Down ? 0 : 1;
            }
            _edges.Add(new InputEdge(e.IsPointer ? InputKind.Pointer : InputKind.Key, e.IsPointer ? 0 : e.Key, e.Down, e.Stamp));
        }
    }

    /// <summary>Edges as the frame's poll saw them, for when nothing tells their moment.</summary>
    private static void PollEdges(bool pointerWasHeld)
    {
        if (PointerDown)
            _edges.Add(new InputEdge(InputKind.Pointer, 0, true, 0));
        if (PointerUp && (PointerDown || pointerWasHeld))
            _edges.Add(new InputEdge(InputKind.Pointer, 0, false, 0));
        for (var k = 0; k < _keyCount; k++)
        {
            bool down = _down[k] || (_held[k] && !_wasHeld[k]);
            if (down)
                _edges.Add(new InputEdge(InputKind.Key, k, true, 0));
            if ((down || _wasHeld[k]) && !_held[k])
                _edges.Add(new InputEdge(InputKind.Key, k, false, 0));
        }
    }

    /// <summary>
    /// The windowing library shows the button's state at its last poll only. Every press the
    /// server reported is either one it saw go down or one that came and went between two
    /// polls; the second kind becomes a press and a release in this frame.
    /// </summary>
    private static void CatchQuickClick(int presses, int releases)
    {
        _rawPresses += presses;
        _rawReleases += releases;
        if (PointerDown)
            _counted++;
        if (PointerHeld)
            return;
        int completed = Math.Min(_rawPresses, _rawReleases);
        if (completed > _counted)
        {
            PointerDown = true;
            PointerUp = true;
            _counted = completed;
        }
        // With the button up and every press matched by its release, start the tally afresh, so
        // a press one side missed never shifts the ones after it.
        if (_rawPresses == _rawReleases)
            _rawPresses = _rawReleases = _counted = 0;
    }

    private static void SampleWindow()
    {
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        PointerPosition = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        Wheel = Raylib.GetMouseWheelMove();
        for (var k = 0; k < _keyCount; k++)
        {
            var (a, b) = _map[k];
            _held[k] = Raylib.IsKeyDown(a) || (b != KeyboardKey.Null && Raylib.IsKeyDown(b));
            _down[k] = Raylib.IsKeyPressed(a) || (b != KeyboardKey.Null && Raylib.IsKeyPressed(b));
        }
        // The queue keeps a key pressed and released between two polls, which the states miss.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code > 0 && code < _fromRaylib.Length && _fromRaylib[code] >= 0)
                _down[_fromRaylib[code]] = true;
        }
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    private static void SampleSimulated()
    {
        PointerHeld = _simPointer;
        PointerPosition = _simPosition;
        Wheel = _simWheel;
        _simWheel = 0;
        for (var k = 0; k < _keyCount; k++)
        {
            _down[k] = (_simHeld[k] && !_held[k]) || _simPressed[k];
            _held[k] = _simHeld[k];
            _simPressed[k] = false;
        }
        _typedText = _simTyped.Length == 0 ? "" : _simTyped.ToString();
        _simTyped.Clear();
    }

    /// <summary>Windowless input for the next frame: the pointer's position and whether it is held.</summary>
    public static void SimulatePointer(Vector2 position, bool held)
    {
        _simPosition = position;
        if (held && !_simPointer)
            _simPointerPressed = true;
        _simPointer = held;
    }

    public static void SimulateKey(Key key, bool held)
    {
        if (held && !_simHeld[(int)key])
            _simPressed[(int)key] = true;
        _simHeld[(int)key] = held;
    }

    /// <summary>
    /// A timed edge for the next windowless frame, as the raw reader would deliver it; it adds to
    /// the edges only, not to the polled state.
    /// </summary>
    public static void SimulateTimed(InputEdge edge) => _simTimed.Add(edge);

    public static void SimulatePad(PadButton button, bool held) => _pads.Simulate(button, held);

    /// <summary>The left stick for the next windowless frames: x right, y down, each from -1 to 1.</summary>
    public static void SimulateStick(float x, float y) => _pads.SimulateStick(x, y);

    public static void SimulateTyping(string text) => _simTyped.Append(text);

    public static void SimulateWheel(float notches) => _simWheel += notches;

    /// <summary>Forgets all simulated and sampled state.</summary>
    public static void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_simHeld);
        Array.Clear(_simPressed);
        Array.Clear(_wasHeld);
        _edges.Clear();
        _simTimed.Clear();
        _pads.Reset();
        _simTyped.Clear();
        _typedText = "";
        _simPointer = _simPointerPressed = false;
        _simWheel = 0;
        _rawPresses = _rawReleases = _counted = 0;
        Array.Clear(_rawHeld);
        _rawPointerHeld = false;
        PointerHeld = PointerDown = PointerUp = PointerClaimed = false;
        Wheel = 0;
    }
}
