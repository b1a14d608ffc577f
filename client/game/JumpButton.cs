using System.Numerics;
using System.Runtime.InteropServices;
using Lumorin.Engine.Controls;

namespace Lumorin.Game;

/// <summary>
/// The one button as the run and the tap-along read it: every press and release of its controls
/// since the last frame, in order, each with its moment of arrival where the input tells it.
/// Several controls make one button: it is held while any of them is, and each control going
/// down is a press of its own. <see cref="Collect"/> reads a frame of the engine's input;
/// <see cref="Begin"/> and <see cref="Add"/> let a test or a remapping feed it directly.
/// </summary>
public sealed class JumpButton
{
    private readonly List<JumpEdge> _edges = new(16);
    private readonly KeyBindings _keys;
    private uint _held;

    /// <param name="keys">The player's keys, which say what jumps; the game's own when none is given.</param>
    public JumpButton(KeyBindings? keys = null) => _keys = keys ?? new KeyBindings();

    /// <summary>Held before this frame's edges.</summary>
    public bool HeldBefore { get; private set; }

    /// <summary>Held after this frame's edges.</summary>
    public bool Held => _held != 0;

    /// <summary>Went down at least once this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Where the pointer was on this frame's first press by it; (0, 0) for a key or pad press.</summary>
    public Vector2 PressPosition { get; private set; }

    public ReadOnlySpan<JumpEdge> Edges => CollectionsMarshal.AsSpan(_edges);

    /// <summary>Takes this frame's edges of the button's controls from the engine's input.</summary>
    public void Collect()
    {
        Begin();
        foreach (InputEdge e in Input.Edges)
        {
            int source = TapInput.JumpSource(e, _keys);
            if (source < 0)
                continue;
            if (e.Down && e.IsPointer && !Pressed)
                PressPosition = Input.PointerPosition;
            Add(source, e.Down, e.Stamp);
        }
    }

    /// <summary>Starts a frame: no edges yet.</summary>
    public void Begin()
    {
        _edges.Clear();
        HeldBefore = Held;
        Pressed = false;
        PressPosition = Vector2.Zero;
    }

    /// <summary>Control <paramref name="source"/> (0 to 31) went down or up at <paramref name="stamp"/> (0: sometime since the last frame).</summary>
    public void Add(int source, bool down, long stamp)
    {
        uint bit = 1u << source;
        // A release of a control whose press was never the button's (Alt+Return) is nothing.
        if (!down && (_held & bit) == 0)
            return;
        _held = down ? _held | bit : _held & ~bit;
        Pressed |= down;
        _edges.Add(new JumpEdge(stamp, down, _held != 0));
    }

    /// <summary>Forgets every held control (a window that lost the keyboard, a new game).</summary>
    public void Reset()
    {
        _edges.Clear();
        _held = 0;
        HeldBefore = Pressed = false;
    }
}
