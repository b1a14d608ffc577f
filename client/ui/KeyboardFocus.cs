using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;

namespace Lumorin.Ui;

/// <summary>
/// Keyboard and gamepad use of a screen's buttons: an arrow, the D-pad or the left stick moves a
/// visible ring to the nearest button that way on screen, Tab and Shift+Tab through the list in
/// order; Return, Space or the pad's A (its lower face button) presses the one in focus. The first button starts in focus, so a single key press takes
/// the screen's main action; a click moves the focus to what was clicked, so the ring never
/// lingers beside the element just picked.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly List<Button> _buttons = [];
    private readonly List<UiNode> _rings = [];
    private int _focus;

    public int Focused => _focus;

    /// <summary>The focus moved to this index (by key, by click or by the screen).</summary>
    public event Action<int>? Moved;

    public void Add(Button button)
    {
        UiNode face = button.Target?.Node ?? button.Node;
        _buttons.Add(button);
        _rings.Add(FocusRing.Add(face).Node);
        Action? click = button.OnClick;
        button.OnClick = () =>
        {
            // Looked up at the click: buttons removed before it move the others' places.
            int at = _buttons.IndexOf(button);
            if (at >= 0 && at != _focus)
                MoveTo(at);
            click?.Invoke();
        };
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
        Moved?.Invoke(_focus);
    }

    /// <summary>Reads this frame's keys and gamepad; true when a button was pressed through them.</summary>
    public bool Tick()
    {
        if (_buttons.Count == 0)
            return false;
        if (Input.Down(Key.Tab))
            Step(Input.Held(Key.Shift) ? -1 : 1);
        else if (Direction() is { } dir && Nearest(dir) is int next)
            MoveTo(next);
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

    private static Vector2? Direction() =>
        Way(Key.Left, PadButton.DpadLeft, PadButton.StickLeft) ? new Vector2(-1, 0)
        : Way(Key.Right, PadButton.DpadRight, PadButton.StickRight) ? new Vector2(1, 0)
        : Way(Key.Up, PadButton.DpadUp, PadButton.StickUp) ? new Vector2(0, 1)
        : Way(Key.Down, PadButton.DpadDown, PadButton.StickDown) ? new Vector2(0, -1) : null;

    private static bool Way(Key arrow, PadButton dpad, PadButton stick) =>
        Input.Down(arrow) || Input.PadDown(dpad) || Input.PadDown(stick);

    // Tab walks the list in order, past buttons that are not shown.
    private void Step(int by)
    {
        for (int n = 1; n <= _buttons.Count; n++)
        {
            int i = ((_focus + by * n) % _buttons.Count + _buttons.Count) % _buttons.Count;
            if (Shown(i))
            {
                MoveTo(i);
                return;
            }
        }
    }

    /// <summary>
    /// The shown button nearest the focused one in <paramref name="dir"/> on screen, what lies straight
    /// ahead before what lies to the side; null when nothing is that way (the focus stays).
    /// </summary>
    private int? Nearest(Vector2 dir)
    {
        Vector2 from = Centre(_buttons[_focus]);
        // The ring was on a button that has gone: any arrow brings it back to the nearest one shown.
        bool lost = !Shown(_focus);
        int? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (i == _focus || !Shown(i))
                continue;
            Vector2 d = Centre(_buttons[i]) - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Only what lies within about 60 degrees of the arrow counts as that way.
            if (!lost && (along < 1 || across > 2 * along))
                continue;
            float score = lost ? d.Length() : along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private bool Shown(int i) => _buttons[i].Node.ActiveInTree;

    private static Vector2 Centre(Button b) => Vector2.Transform(b.Rect.Min + b.Rect.Size / 2, b.Rect.ToCanvas);

    private void ShowRing()
    {
        for (int i = 0; i < _rings.Count; i++)
            _rings[i].Active = i == _focus;
    }
}
