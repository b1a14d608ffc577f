namespace Lumorin.Editor;

/// <summary>The brushes the editor offers: every tile a stage file knows, and the hidden notes.</summary>
public static class EditorPalette
{
    /// <summary>The brush that places a note instead of a tile.</summary>
    public const char Note = '*';

    public static readonly (char Code, string Label)[] Brushes =
    [
        ('#', "Block"),
        ('^', "Spike"),
        ('_', "Hole"),
        ('P', "Pad"),
        ('O', "Ring"),
        ('S', "Saw"),
        ('T', "Beat spike"),
        ('v', "Ceiling spike"),
        (Note, "Note"),
        ('.', "Erase"),
    ];

    public static bool IsTile(char c) => c is '.' or '_' or '#' or '^' or 'P' or 'O' or 'S' or 'T' or 'v';
}
