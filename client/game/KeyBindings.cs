using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>
/// The player's keys: which key does what in a run, a table of slots read from the engine's key
/// state. Jump has four slots and the mouse; pause, restart and the two practice checkpoint
/// actions one each. A key does one thing only, and a few keys stay the game's own. Kept in the
/// preferences under "controls.*"; a table that does not make sense there is replaced by the
/// defaults rather than half read.
/// </summary>
public sealed class KeyBindings
{
    public const int JumpSlots = 4;
    public const int PauseSlot = 4;
    public const int RestartSlot = 5;
    public const int PlaceSlot = 6;
    public const int UndoSlot = 7;
    public const int SlotCount = 8;

    public const string JumpKey = "controls.jump";
    public const string MouseKey = "controls.jumpMouse";
    public const string PauseKey = "controls.pause";
    public const string RestartKey = "controls.restart";
    public const string PlaceKey = "controls.checkpoint";
    public const string UndoKey = "controls.undo";

    // Longer than any table the game writes: a hand-edited value past this is not read.
    private const int MaxStoredChars = 200;

    /// <summary>The action of each slot.</summary>
    public static readonly IReadOnlyList<GameAction> SlotActions =
        [GameAction.Jump, GameAction.Jump, GameAction.Jump, GameAction.Jump,
            GameAction.Pause, GameAction.Restart, GameAction.PlaceCheckpoint, GameAction.UndoCheckpoint];

    private static readonly Key?[] Defaults = [Key.Space, Key.Up, Key.W, Key.Return, Key.P, Key.R, Key.C, Key.X];

    private readonly Key?[] _slots = new Key?[SlotCount];

    public KeyBindings() => Reset();

    public bool JumpMouse { get; private set; }

    public Key? this[int slot] => _slots[slot];

    /// <summary>Every slot back to the game's keys, and the mouse jumping.</summary>
    public void Reset()
    {
        Defaults.CopyTo(_slots, 0);
        JumpMouse = true;
    }

    /// <summary>The keys the game keeps whatever the table says, and why; null for a key the player may take.</summary>
    public static string? Reserved(Key key) => key switch
    {
        Key.Escape => Tr.Get("controls.reserved_escape"),
        Key.F11 => Tr.Get("controls.reserved_f11"),
        Key.Shift => Tr.Get("controls.reserved_shift"),
        Key.Ctrl or Key.Alt => Tr.Get("controls.reserved_window", ("key", Name(key))),
        _ => null,
    };

    /// <summary>Puts a key in a slot; null when done, else the one line that says why not.</summary>
    public string? Bind(int slot, Key key)
    {
        if (Reserved(key) is { } kept)
            return kept;
        for (int i = 0; i < SlotCount; i++)
        {
            if (i == slot || _slots[i] != key)
                continue;
            return Tr.Get("controls.key_taken", ("key", Name(key)), ("action", ActionName(SlotActions[i])));
        }
        _slots[slot] = key;
        return null;
    }

    /// <summary>Empties a slot; refused when it would leave no way to jump.</summary>
    public string? Clear(int slot)
    {
        if (SlotActions[slot] == GameAction.Jump && !JumpMouse && JumpKeyCount() == 1 && _slots[slot] != null)
            return Tr.Get("controls.jump_needs");
        _slots[slot] = null;
        return null;
    }

    public string? SetMouse(bool jumps)
    {
        if (!jumps && JumpKeyCount() == 0)
            return Tr.Get("controls.jump_needs");
        JumpMouse = jumps;
        return null;
    }

    /// <summary>Whether a key is one of the action's.</summary>
    public bool Is(GameAction action, Key key)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (_slots[i] == key && SlotActions[i] == action)
                return true;
        }
        return false;
    }

    /// <summary>One of the action's keys went down this frame.</summary>
    public bool Down(GameAction action)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (SlotActions[i] == action && _slots[i] is { } k && Input.Down(k))
                return true;
        }
        return false;
    }

    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Jump => Tr.Get("controls.action_jump"),
        GameAction.Pause => Tr.Get("controls.action_pause"),
        GameAction.Restart => Tr.Get("controls.action_restart"),
        GameAction.PlaceCheckpoint => Tr.Get("controls.action_place"),
        _ => Tr.Get("controls.action_undo"),
    };

    /// <summary>A key as the player reads it on the keyboard.</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.PageUp => Tr.Get("controls.key_page_up"),
        Key.PageDown => Tr.Get("controls.key_page_down"),
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Period => ".",
        Key.Comma => ",",
        Key.Slash => "/",
        _ => key.ToString(),
    };

    private int JumpKeyCount()
    {
        int n = 0;
        for (int i = 0; i < JumpSlots; i++)
        {
            if (_slots[i] != null)
                n++;
        }
        return n;
    }

    /// <summary>The player's table from the preferences, the defaults where none was kept.</summary>
    public static KeyBindings Load()
    {
        var keys = new KeyBindings();
        if (!Prefs.Has(JumpKey) && !Prefs.Has(PauseKey) && !Prefs.Has(RestartKey) && !Prefs.Has(PlaceKey) && !Prefs.Has(UndoKey) && !Prefs.Has(MouseKey))
            return keys;
        var read = new Key?[SlotCount];
        bool ok = ReadList(Prefs.GetString(JumpKey, Joined(Defaults.AsSpan(0, JumpSlots))), read.AsSpan(0, JumpSlots));
        ok &= ReadOne(PauseKey, PauseSlot, read);
        ok &= ReadOne(RestartKey, RestartSlot, read);
        ok &= ReadOne(PlaceKey, PlaceSlot, read);
        ok &= ReadOne(UndoKey, UndoSlot, read);
        bool mouse = Prefs.GetInt(MouseKey, 1) == 1;
        var seen = new HashSet<Key>();
        foreach (Key? k in read)
        {
            if (k is { } key && (Reserved(key) != null || !seen.Add(key)))
                ok = false;
        }
        int jumpKeys = read.Take(JumpSlots).Count(k => k != null);
        if (!ok || (jumpKeys == 0 && !mouse))
        {
            Log.Warn("the stored controls do not make sense; using the game's keys");
            return keys;
        }
        read.CopyTo(keys._slots, 0);
        keys.JumpMouse = mouse;
        return keys;
    }

    /// <summary>Keeps the table in the preferences and saves them.</summary>
    public void Save()
    {
        Prefs.SetString(JumpKey, Joined(_slots.AsSpan(0, JumpSlots)));
        Prefs.SetInt(MouseKey, JumpMouse ? 1 : 0);
        Prefs.SetString(PauseKey, Joined(_slots.AsSpan(PauseSlot, 1)));
        Prefs.SetString(RestartKey, Joined(_slots.AsSpan(RestartSlot, 1)));
        Prefs.SetString(PlaceKey, Joined(_slots.AsSpan(PlaceSlot, 1)));
        Prefs.SetString(UndoKey, Joined(_slots.AsSpan(UndoSlot, 1)));
        Prefs.Save();
    }

    private static string Joined(ReadOnlySpan<Key?> keys)
    {
        var names = new List<string>();
        foreach (Key? k in keys)
            names.Add(k?.ToString() ?? "");
        return string.Join(',', names);
    }

    private static bool ReadOne(string pref, int slot, Key?[] into) =>
        ReadList(Prefs.GetString(pref, Defaults[slot]?.ToString() ?? ""), into.AsSpan(slot, 1));

    // Names of the enum only: a number would parse too, and name a key nobody has.
    private static bool ReadList(string text, Span<Key?> into)
    {
        if (text.Length > MaxStoredChars)
            return false;
        string[] parts = text.Split(',');
        if (parts.Length != into.Length)
            return false;
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i].Trim();
            if (p.Length == 0)
            {
                into[i] = null;
                continue;
            }
            if (!Enum.TryParse(p, false, out Key k) || !Enum.IsDefined(k) || !char.IsLetter(p[0]))
                return false;
            into[i] = k;
        }
        return true;
    }
}
