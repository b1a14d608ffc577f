namespace Lumorin.Engine.Ui;

/// <summary>Editing keys that went down (or repeated) this frame.</summary>
[Flags]
public enum UiKey
{
    None = 0,
    Backspace = 1,
    Delete = 2,
    Left = 4,
    Right = 8,
    Home = 16,
    End = 32,
    Return = 64,
    Escape = 128,
    Paste = 256,
}
