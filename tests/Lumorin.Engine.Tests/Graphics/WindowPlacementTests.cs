/*
 * Opens a real window at each listed size, reads back its actual position and size, and compares
 * them with the monitor it landed on, closing it even when a check fails.
 */
using Raylib_cs;

namespace Lumorin.Engine.Tests.Graphics;

/// <summary>A window of any size opens centred on its display and wholly on it.</summary>
[Collection(WindowCollection.Name)]
public class WindowPlacementTests
{
    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(600, 1000)]
    [InlineData(1280, 720)]
    [InlineData(400, 300)]
    public void TheWindowOpensCentredOnItsDisplay(int width, int height)
    {
        Window.Open(width, height, "placement test");
        try
        {
            int monitor = Raylib.GetCurrentMonitor();
            int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
            (int x, int y) = Window.Position;
            (int w, int h) = (Window.Width, Window.Height);
            // Filling the display exactly still passes, since x + w may equal its width.
            Assert.True(x >= 0 && y >= 0 && x + w <= displayWidth && y + h <= displayHeight,
                $"a {w}x{h} window at ({x}, {y}) is not wholly on a {displayWidth}x{displayHeight} display");
            // Uses the size read back, not the one requested, with a pixel of slack: 1280 wide on
            // a 1920 display allows x from 319 to 321.
            Assert.InRange(x, (displayWidth - w) / 2 - 1, (displayWidth - w) / 2 + 1);
            Assert.InRange(y, (displayHeight - h) / 2 - 1, (displayHeight - h) / 2 + 1);
        }
        finally
        {
            Window.Close();
        }
    }
}
