using System.Runtime.InteropServices;

namespace Lumorin.Engine.Controls;

/// <summary>
/// Which of our keys each X key code is, by the keyboard's XKB key names ("SPCE", "AD02"): the
/// names say where a key sits, not what its label prints, which is how the windowing library
/// names keys too, so a raw event and the frame's poll agree on which key went down whatever the
/// layout.
/// </summary>
internal static unsafe partial class XKeyNames
{
    private const uint UseCoreKeyboard = 0x100;
    private const uint KeyNamesMask = 1 << 9;

    // Byte offsets in the keyboard description: its names record, and in that record the key
    // names (after five atoms, 16 virtual modifiers, 32 indicators and 4 groups).
    private const int MinKeyCodeOffset = 12;
    private const int MaxKeyCodeOffset = 13;
    private const int NamesOffset = 48;
    private const int KeysOffset = (5 + 16 + 32 + 4) * 8;

    private static readonly Dictionary<string, Key> _byName = Build();

    private static Dictionary<string, Key> Build()
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal)
        {
            ["SPCE"] = Key.Space,
            ["RTRN"] = Key.Return,
            ["ESC"] = Key.Escape,
            ["TAB"] = Key.Tab,
            ["BKSP"] = Key.Backspace,
            ["DELE"] = Key.Delete,
            ["INS"] = Key.Insert,
            ["HOME"] = Key.Home,
            ["END"] = Key.End,
            ["PGUP"] = Key.PageUp,
            ["PGDN"] = Key.PageDown,
            ["LEFT"] = Key.Left,
            ["RGHT"] = Key.Right,
            ["UP"] = Key.Up,
            ["DOWN"] = Key.Down,
            ["LFSH"] = Key.Shift,
            ["RTSH"] = Key.Shift,
            ["LCTL"] = Key.Ctrl,
            ["RCTL"] = Key.Ctrl,
            ["LALT"] = Key.Alt,
            ["RALT"] = Key.Alt,
            ["AE11"] = Key.Minus,
            ["AE12"] = Key.Equal,
            ["AB08"] = Key.Comma,
            ["AB09"] = Key.Period,
            ["AB10"] = Key.Slash,
        };
        for (int i = 0; i < 12; i++)
            map["FK" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Key.F1 + i;
        // The digit row is 1 to 9 then 0; the letter rows run as on a US keyboard.
        for (int i = 0; i < 10; i++)
            map["AE" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = i == 9 ? Key.D0 : Key.D1 + i;
        Row(map, "AD", "QWERTYUIOP");
        Row(map, "AC", "ASDFGHJKL");
        Row(map, "AB", "ZXCVBNM");
        return map;
    }

    private static void Row(Dictionary<string, Key> map, string row, string letters)
    {
        for (int i = 0; i < letters.Length; i++)
            map[row + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Enum.Parse<Key>(letters[i].ToString());
    }

    /// <summary>Our key for an XKB key name, when we name that key.</summary>
    public static Key? FromName(string name) => _byName.TryGetValue(name, out Key k) ? k : null;

    /// <summary>For each X key code 0 to 255, our key's index, or -1; null when the server tells no names.</summary>
    public static int[]? Query(IntPtr display)
    {
        byte* desc = XkbGetMap(display, 0, UseCoreKeyboard);
        if (desc == null)
            return null;
        try
        {
            if (XkbGetNames(display, KeyNamesMask, desc) != 0)
                return null;
            byte* names = *(byte**)(desc + NamesOffset);
            byte* keys = names == null ? null : *(byte**)(names + KeysOffset);
            if (keys == null)
                return null;
            var codes = new int[256];
            Array.Fill(codes, -1);
            int min = desc[MinKeyCodeOffset], max = desc[MaxKeyCodeOffset];
            for (int code = min; code <= max; code++)
            {
                // A key name is four bytes, NUL-padded when shorter.
                byte* n = keys + code * 4;
                int length = 0;
                while (length < 4 && n[length] != 0)
                    length++;
                Key? key = FromName(System.Text.Encoding.ASCII.GetString(n, length));
                if (key != null)
                    codes[code] = (int)key.Value;
            }
            return codes;
        }
        finally
        {
            XkbFreeKeyboard(desc, 0, 1);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial byte* XkbGetMap(IntPtr display, uint which, uint deviceSpec);

    [LibraryImport("libX11.so.6")]
    private static partial int XkbGetNames(IntPtr display, uint which, byte* desc);

    [LibraryImport("libX11.so.6")]
    private static partial void XkbFreeKeyboard(byte* desc, uint which, int freeAll);
}
