/*
 * Builds the pause overlay on a plain UiSystem, with no game running, and checks what it blocks,
 * what it calls and how it is laid out. The first test puts it over a real Hud and sends taps
 * through the normal input path. The second reads the node tree directly, so node names and child
 * order are part of what it checks.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

public class PauseScreenTests
{
    /// <summary>
    /// A tap takes two frames at the same point, one with the pointer going down and one with it
    /// coming up. After the first alone the button would still be held.
    /// </summary>
    private static void Tap(UiSystem sys, Vector2 p)
    {
        sys.Update(new UiInput { Pointer = p, Held = true, Down = true, Typed = "" }, 1 / 60f);
        sys.Update(new UiInput { Pointer = p, Up = true, Typed = "" }, 1 / 60f);
    }

    [Fact]
    public void DimLayerKeepsTheHudButtonsBelowFromBeingPressed()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        int pauses = 0, homes = 0;
        var hud = new Hud(sys.Root, new Theme(), () => pauses++, () => homes++);
        string? chosen = null;
        var pause = new PauseScreen(sys.Root, () => chosen = "resume", () => chosen = "retry", () => chosen = "stages", () => chosen = "home");
        sys.Layout();

        // Pointer positions count from the top left of the 1920 by 1080 screen, so these are
        // (1698, 74) and (1524, 74), near the top right corner.
        Vector2 hudPause = new(1920 - 160 - 62, 74), hudHome = new(1920 - 308 - 88, 74);
        Assert.Equal("Dim", sys.Raycast(hudPause)!.Name);
        Tap(sys, hudPause);
        Tap(sys, hudHome);
        Assert.Equal(0, pauses);
        Assert.Equal(0, homes);
        Assert.Null(chosen);

        // The four buttons in a row under the title, each calling its own action.
        (string name, float x)[] buttons = [("resume", -450), ("retry", -150), ("stages", 150), ("home", 450)];
        foreach (var (name, x) in buttons)
        {
            // For "resume" this is (510, 660). Each tap overwrites chosen, so a button that did
            // nothing would leave the previous value there and fail the check.
            Tap(sys, new Vector2(960 + x, 540 + 120));
            Assert.Equal(name, chosen);
        }

        // Closing the overlay gives the HUD its buttons back.
        pause.Root.Destroy();
        Assert.True(sys.Raycast(hudPause)!.Name is "Hit" or "Face");
        Tap(sys, hudPause);
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void Layout()
    {
        var sys = new UiSystem();
        var screen = new PauseScreen(sys.Root, null, null, null, null);
        var canvas = screen.Root.GetComponent<Engine.Ui.Canvas>()!;
        Assert.Equal("PauseScreen", screen.Root.Name);
        Assert.Equal(60, canvas.SortingOrder);
        var dim = screen.Root.Find("Dim")!.GetComponent<Engine.Ui.Image>()!;
        Assert.True(dim.CatchesTouches);
        Assert.Equal(UiKit.WithAlpha(Lumorin.Ui.Ui.Ink, 0.7f), dim.Color);
        UiNode safe = screen.Root.Find("Safe")!;
        Assert.Equal(["Title", "Resume", "Retry", "Stages", "Home"], safe.Children.Select(n => n.Name));
        var title = safe.Find("Title")!.GetComponent<Label>()!;
        Assert.Equal("Paused", title.Text);
        Assert.NotNull(title.Node.GetComponent<Shadow>());
        Label Caption(string b) => safe.Find(b)!.Find("Face")!.Find("Label")!.GetComponent<Label>()!;
        Assert.Equal(Lumorin.Ui.Ui.Ink, Caption("Resume").Color);
        Assert.Equal(48, Caption("Resume").FontSize);
        Assert.Equal(Lumorin.Ui.Ui.Glass, safe.Find("Home")!.Find("Face")!.GetComponent<Engine.Ui.Image>()!.Color);
        Assert.Equal(new Vector2(290, 130), safe.Find("Resume")!.Rect.SizeDelta);
    }
}
