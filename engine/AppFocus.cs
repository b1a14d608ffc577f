using Raylib_cs;

namespace Lumorin.Engine;

/// <summary>
/// Whether the game has the player's attention: its window focused and not minimised. Without a
/// window (headless runs) it is whatever <see cref="Simulate"/> last said, focused at first.
/// </summary>
public static class AppFocus
{
    private static bool _simulated = true;

    public static bool Focused =>
        Window.IsOpen ? Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized() : _simulated;

    public static void Simulate(bool focused) => _simulated = focused;
}
