using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Keyboard and gamepad use of a screen's buttons: arrows, Tab, the D-pad or the left stick move
/// a visible ring between them, Return, Space or the pad's A (its lower face button) presses the
/// one in focus. The first button starts in focus, so a single key press takes
/// the screen's main action.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly List<Button> _buttons = [];
    private readonly List<Outline> _rings = [];
    private int _focus;

    public int Focused => _focus;

    public void Add(Button button)
    {
        UiNode face = button.Target?.Node ?? button.Node;
        var ring = face.AddComponent(new Outline { EffectColor = new Vector4(1, 1, 1, 0.95f), Distance = 7, Enabled = false });
        _buttons.Add(button);
        _rings.Add(ring);
        ShowRing();
    }

    public void MoveTo(int index)
    {
        if (_buttons.Count == 0)
            return;
        _focus = ((index % _buttons.Count) + _buttons.Count) % _buttons.Count;
        ShowRing();
    }

    /// <summary>Reads this frame's keys and gamepad; true when a button was pressed through them.</summary>
    public bool Tick()
    {
        if (_buttons.Count == 0)
            return false;
        bool back = Input.Down(Key.Left) || Input.Down(Key.Up) || (Input.Down(Key.Tab) && Input.Held(Key.Shift))
            || Input.PadDown(PadButton.DpadLeft) || Input.PadDown(PadButton.DpadUp)
            || Input.PadDown(PadButton.StickLeft) || Input.PadDown(PadButton.StickUp);
        bool forward = Input.Down(Key.Right) || Input.Down(Key.Down) || (Input.Down(Key.Tab) && !Input.Held(Key.Shift))
            || Input.PadDown(PadButton.DpadRight) || Input.PadDown(PadButton.DpadDown)
            || Input.PadDown(PadButton.StickRight) || Input.PadDown(PadButton.StickDown);
        if (back)
            MoveTo(_focus - 1);
        else if (forward)
            MoveTo(_focus + 1);
        // Alt+Return is the fullscreen chord, never a press.
        bool key = Input.Down(Key.Space) || (Input.Down(Key.Return) && !Input.Held(Key.Alt));
        if (!key && !Input.PadDown(PadButton.FaceDown))
            return false;
        Button b = _buttons[_focus];
        if (!b.Interactable || b.OnClick == null)
            return false;
        b.OnClick();
        return true;
    }

    private void ShowRing()
    {
        for (int i = 0; i < _rings.Count; i++)
            _rings[i].Enabled = i == _focus;
    }
}
