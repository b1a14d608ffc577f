using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Keyboard use of a screen's buttons: arrows or Tab move a visible ring between them, Return or
/// Space presses the one in focus. The first button starts in focus, so a single key press takes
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

    /// <summary>Forgets a button a screen takes away; its ring goes with it when it is destroyed.</summary>
    public void Remove(Button button)
    {
        int i = _buttons.IndexOf(button);
        if (i < 0)
            return;
        _buttons.RemoveAt(i);
        _rings.RemoveAt(i);
        MoveTo(Math.Min(_focus, _buttons.Count - 1));
    }

    public void MoveTo(int index)
    {
        if (_buttons.Count == 0)
            return;
        _focus = ((index % _buttons.Count) + _buttons.Count) % _buttons.Count;
        ShowRing();
    }

    /// <summary>Reads this frame's keys; true when a button was pressed through them.</summary>
    public bool Tick()
    {
        if (_buttons.Count == 0)
            return false;
        bool back = Input.Down(Key.Left) || Input.Down(Key.Up) || (Input.Down(Key.Tab) && Input.Held(Key.Shift));
        bool forward = Input.Down(Key.Right) || Input.Down(Key.Down) || (Input.Down(Key.Tab) && !Input.Held(Key.Shift));
        if (back)
            MoveTo(_focus - 1);
        else if (forward)
            MoveTo(_focus + 1);
        if (!Input.Down(Key.Return) && !Input.Down(Key.Space))
            return false;
        // Alt+Return is the fullscreen chord, never a press.
        if (Input.Down(Key.Return) && Input.Held(Key.Alt))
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
