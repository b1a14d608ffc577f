using System.Numerics;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The player's keys, one row an action: jump (four keys and the mouse), pause, restart, and
/// placing and undoing a checkpoint in practice. A box is changed by picking it and pressing the
/// new key; a key another action has, or one the game keeps, is refused in one line and nothing
/// changes. Every change is kept at once, and the run and the menus read the same table.
/// Opened from the settings.
/// </summary>
public sealed class ControlsScreen : GameScreen
{
    public const float FirstRowY = -190;
    public const float RowStep = 116;
    public const float BoxX = 640, BoxW = 210, BoxGap = 20;
    private const float TightFirstRowY = -120, TightRowStep = 88, TightBoxX = 350, TightBoxW = 150, TightBoxGap = 14;

    /// <summary>Each row is named by its action's English name; its caption and note are texts.</summary>
    private static readonly (string Label, string? NoteKey, int FirstSlot, int Slots)[] Rows =
    [
        ("Jump", null, 0, KeyBindings.JumpSlots),
        ("Pause", "controls.note_pause", KeyBindings.PauseSlot, 1),
        ("Restart", "controls.note_restart", KeyBindings.RestartSlot, 1),
        ("Place checkpoint", "controls.note_practice", KeyBindings.PlaceSlot, 1),
        ("Undo checkpoint", "controls.note_practice", KeyBindings.UndoSlot, 1),
    ];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly KeyBindings _keys;
    private readonly Label[] _boxes = new Label[KeyBindings.SlotCount];
    private readonly Label _mouse, _message;
    private readonly KeyboardFocus _focus = new();
    private int _listening = -1;
    private bool _listenNextFrame;

    public ControlsScreen(UiNode parent, KeyBindings keys)
    {
        _keys = keys;
        (Root, RectTransform safe, Button close) = OverlayFrame.Build(parent, "ControlsScreen", Tr.Get("controls.controls"), Tr.Get("controls.back"), Close, new Vector2(1280, 720));
        UiNode s = safe.Node;
        // A short canvas (a large UI size): the same rows, closer together and narrower.
        TightLayout tight = s.GetComponent<TightLayout>()!;
        Vector2 topLeft = new(0, 1);
        float y = FirstRowY, ty = TightFirstRowY;
        Button? mouse = null;
        for (int r = 0; r < Rows.Length; r++)
        {
            (string label, string? noteKey, int first, int slots) = Rows[r];
            var name = UiKit.Label(label, s, KeyBindings.ActionName(KeyBindings.SlotActions[first]), 42, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
            UiKit.Place(name.Rect, topLeft, new Vector2(160, y), new Vector2(470, 96));
            tight.Move(name.Rect, new Vector2(40, ty), new Vector2(300, 80)).Text(name, 32);
            float x = BoxX, tx = TightBoxX;
            for (int slot = first; slot < first + slots; slot++)
            {
                int at = slot;
                var box = UiKit.Button("Key" + slot, s, "", 34, () => Listen(at), UiKit.Pill(), Ui.Cream, Ui.Ink, 10);
                UiKit.Place(box.Rect, topLeft, new Vector2(x, y - 3), new Vector2(BoxW, 90));
                _boxes[slot] = box.Node.FindDeep("Label")!.GetComponent<Label>()!;
                tight.Move(box.Rect, new Vector2(tx, ty - 2), new Vector2(TightBoxW, 76)).Text(_boxes[slot], 30);
                _focus.Add(box);
                x += BoxW + BoxGap;
                tx += TightBoxW + TightBoxGap;
            }
            if (first == 0)
            {
                mouse = UiKit.Button("Mouse", s, "", 32, ToggleMouse, UiKit.Pill(), Ui.Glass, Ui.Cream, 10);
                UiKit.Place(mouse.Rect, topLeft, new Vector2(x, y - 3), new Vector2(260, 90));
                tight.Move(mouse.Rect, new Vector2(tx, ty - 2), new Vector2(226, 76)).Text(mouse.Node.FindDeep("Label")!.GetComponent<Label>()!, 26);
                _focus.Add(mouse);
            }
            else
            {
                var n = UiKit.Label(label + " note", s, noteKey == null ? "" : Tr.Get(noteKey), 30, UiKit.WithAlpha(Ui.Cream, 0.8f), TextAlign.MiddleLeft, FontStyle.Bold);
                UiKit.Place(n.Rect, topLeft, new Vector2(x + 10, y), new Vector2(700, 96));
                tight.Move(n.Rect, new Vector2(tx + 10, ty), new Vector2(700, 80)).Text(n, 26);
            }
            y -= RowStep;
            ty -= TightRowStep;
        }
        _mouse = mouse!.Node.FindDeep("Label")!.GetComponent<Label>()!;

        var hint = UiKit.Label("Hint", s, Tr.Get("controls.hint"), 30,
            UiKit.WithAlpha(Ui.Cream, 0.8f), TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(hint.Rect, topLeft, new Vector2(160, y - 10), new Vector2(1600, 50));
        tight.Move(hint.Rect, new Vector2(40, ty - 6), new Vector2(1200, 44)).Text(hint, 26);
        var reset = UiKit.Button("Reset", s, Tr.Get("controls.reset"), 32, ResetAll, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(reset.Rect, topLeft, new Vector2(160, y - 90), new Vector2(500, 90));
        tight.Move(reset.Rect, new Vector2(40, ty - 60), new Vector2(440, 76)).Text(reset.Node.FindDeep("Label")!.GetComponent<Label>()!, 28);
        _focus.Add(reset);
        _focus.Add(close);
        _message = UiKit.Label("Message", s, "", 32, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        _message.RichText = false;
        UiKit.Place(_message.Rect, topLeft, new Vector2(700, y - 90), new Vector2(1100, 90));
        Label message = _message;
        tight.Move(_message.Rect, new Vector2(500, ty - 60), new Vector2(740, 76)).When(on =>
        {
            // Beside the reset button the line has less room: it shrinks to it.
            message.BestFit = on;
            message.MinSize = 20;
            message.MaxSize = 32;
        });
        Refresh();
    }

    /// <summary>The slot waiting for its key; -1 when none.</summary>
    public int Listening => _listening;

    /// <summary>The line under the rows: what to press, or why a key was refused.</summary>
    public string Message => _message.Text;

    public string BoxText(int slot) => _boxes[slot].Text;

    public string MouseText => _mouse.Text;

    /// <summary>Waits for the next key for this slot; the press that picked the box is not it.</summary>
    public void Listen(int slot)
    {
        _listening = slot;
        _listenNextFrame = true;
        // The ring goes to the waiting box: the jump row's mouse button sits between slots 3 and 4.
        _focus.MoveTo(slot < KeyBindings.JumpSlots ? slot : slot + 1);
        _message.Text = Tr.Get("controls.press_a_key", ("action", KeyBindings.ActionName(KeyBindings.SlotActions[slot])));
        Refresh();
    }

    /// <summary>
    /// Escape stops waiting for a key, else closes the screen. The player's pause key also comes
    /// here as the back key: while a box waits, that press is the box's new key.
    /// </summary>
    public override bool Back()
    {
        if (_listening < 0)
        {
            Close();
            return true;
        }
        if (Input.Down(Key.Escape))
            StopListening("");
        return true;
    }

    public override void Tick(float dt)
    {
        if (!OnTop)
            return;
        if (_listening < 0)
        {
            _focus.Tick();
            return;
        }
        if (_listenNextFrame)
        {
            _listenNextFrame = false;
            return;
        }
        foreach (Key k in AllKeys)
        {
            if (Input.Down(k))
            {
                Press(k);
                return;
            }
        }
    }

    /// <summary>The key pressed while a box waits, as the keyboard gives it in <see cref="Tick"/>.</summary>
    public void Press(Key key)
    {
        int slot = _listening;
        if (slot < 0)
            return;
        if (key == Key.Escape)
        {
            StopListening("");
            return;
        }
        string? refused = key is Key.Backspace or Key.Delete && KeyBindings.SlotActions[slot] == GameAction.Jump
            ? _keys.Clear(slot)
            : _keys.Bind(slot, key);
        if (refused != null)
        {
            _message.Text = refused;
            return;
        }
        _keys.Save();
        StopListening("");
    }

    private void StopListening(string message)
    {
        _listening = -1;
        _message.Text = message;
        Refresh();
    }

    private void ToggleMouse()
    {
        _listening = -1;
        string? refused = _keys.SetMouse(!_keys.JumpMouse);
        if (refused == null)
            _keys.Save();
        _message.Text = refused ?? "";
        Refresh();
    }

    private void ResetAll()
    {
        _listening = -1;
        _keys.Reset();
        _keys.Save();
        _message.Text = Tr.Get("controls.keys_restored");
        Refresh();
    }

    private void Refresh()
    {
        for (int slot = 0; slot < KeyBindings.SlotCount; slot++)
        {
            _boxes[slot].Text = slot == _listening ? "?" : _keys[slot] is { } k ? KeyBindings.Name(k) : "—";
        }
        _mouse.Text = _keys.JumpMouse ? Tr.Get("controls.mouse_on") : Tr.Get("controls.mouse_off");
    }
}
