/*
 * Builds, play-tests and saves one stage in a real window, with input that travels through the X
 * server as a user's would. XTest sends keys and pointer moves to the screen, and the local
 * helpers draw a few frames after each so that the events arrive and are handled before the next
 * step. It follows the same path as the headless editor tests, but also covers window coordinates
 * and key translation.
 */
using System.Numerics;
using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Engine;
using Lumorin.Engine.Ui;
using Lumorin.Testing;
using Lumorin.Ui;

namespace Lumorin.Tests.Editor;

/// <summary>The editor in a real window, with keys and clicks sent through the X server.</summary>
[Collection("Window")]
public class EditorWindowTests
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// These are X keysyms, which XTest takes in place of the engine's own key names. For the
    /// digits and letters below, the keysym equals the character code.
    /// </summary>
    private const uint Right = 0xff53, Return = 0xff0d, Escape = 0xff1b, F5 = 0xffc2, Ctrl = 0xffe3;
    private const uint Two = 0x32, One = 0x31, S = 0x73;

    [WindowFact]
    public void AStageIsBuiltPlayTestedAndSavedThroughRealKeysAndClicks()
    {
        Window.Open(W, H, "editor test");
        try
        {
            using var h = new GameHarness(GameHarness.Stage("flat", new string('.', 40)));
            using var x = new XTest();
            (int wx, int wy) = Window.Position;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                    h.DrawnFrame();
            }
            void Tap(uint key)
            {
                x.TapKey(key);
                Frames(3);
            }
            // XTest works in screen coordinates, so the window's position is added. It is read
            // once at the start, which means the window must not move during the test. The frames
            // after the move let the pointer arrive before the button goes down.
            void ClickAt(Vector2 pixel)
            {
                x.MovePointer(wx + (int)pixel.X, wy + (int)pixel.Y);
                Frames(2);
                x.Click();
                Frames(3);
            }
            // Canvas units to window pixels: the canvas matches the window's height at 1080 units.
            Vector2 Centre(UiNode node)
            {
                var (min, max) = node.Rect.CanvasBounds();
                // At 720 pixels the scale is 2/3: a centre at canvas height 900 lies 600 pixels
                // up, which is row 120 from the top.
                Vector2 c = (min + max) / 2 * (H / 1080f);
                return new Vector2(c.X, H - c.Y);
            }

            Frames(4);
            ClickAt(Centre(h.Game.Screens.Root.FindDeep("Create")!));
            EditorScreen editor = h.Game.EditorOpen ?? throw new InvalidOperationException("Create did not open the editor");

            for (int i = 0; i < 16; i++)
                Tap(Right);
            Tap(Two);
            Tap(Return);
            Assert.Equal('^', editor.Editor.Grid.Get(16, 0));

            Tap(One);
            Vector2 cell = h.Game.Camera.Camera.WorldToScreen(new Vector2(20.5f, 0.5f), new Vector2(W, H));
            // Makes a badly placed camera fail here and not as a click that silently misses the
            // cell.
            Assert.InRange(cell.X, 200, W - 20);
            ClickAt(cell);
            Assert.Equal('#', editor.Editor.Grid.Get(20, 0));

            var give = DateTime.UtcNow.AddSeconds(30);
            while (editor.Judging && DateTime.UtcNow < give)
                Frames(1);
            Assert.StartsWith("Clears", editor.VerdictText, StringComparison.Ordinal);

            Tap(F5);
            Assert.True(h.Game.PlayTesting);
            Frames(30);
            Tap(Escape);
            Assert.False(h.Game.PlayTesting);
            Assert.True(editor.Root.Active);
            // The click that painted the block also moved the cursor from column 16 to 20, and the
            // play-test has left it there.
            Assert.Equal(20, editor.View.CursorColumn);

            // Ctrl stays down across whole frames, so the editor sees it held when S arrives.
            x.Key(Ctrl, true);
            Frames(2);
            Tap(S);
            x.Key(Ctrl, false);
            Frames(2);
            string file = Path.Combine(AppData.Folder, MyStages.FolderName, editor.Editor.Draft.Fields.Id + ".json");
            Assert.True(File.Exists(file), editor.Status);
            var saved = new Level(StageFile.Parse(File.ReadAllText(file)));
            // Both ways of painting, by key and by click, must have reached the file.
            Assert.Equal([new Cell(16, 0)], saved.Spikes.ToArray());
            Assert.Equal([new Cell(20, 0)], saved.Blocks.ToArray());
        }
        finally
        {
            // Runs even when an assertion fails, so the next test can open its own window. The
            // harness and XTest are disposed first, at the end of the try block, while the window
            // still exists.
            Window.Close();
        }
    }
}
