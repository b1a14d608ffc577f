using System.Numerics;
using Lumorin.Dev;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Tests.Dev;

/// <summary>The demo screen in a real window: facts about what ends up on the screen.</summary>
[Collection("Window")]
public class UiWindowTests
{
    [WindowFact]
    public void DemoScreenDrawsCrispButtonsTextAndClipsTheList()
    {
        Window.Open(1280, 720, "ui test");
        try
        {
            var loop = new GameLoop();
            loop.Scene.Create("Camera").Add<Camera>().Background = new Colour(0, 0, 0, 1);
            var sys = UiHost.Ensure(loop);
            UiNode root = new("Root", sys.Root);
            UiDemo.Build(root);
            byte[] px = [];
            int w = 0, h = 0;
            loop.AddFrameEnd(() => px = Screen.ReadRgba(out w, out h));
            for (int i = 0; i < 4; i++)
                loop.Step(1 / 60f);
            Assert.Equal(1280, w);
            Assert.Equal(720, h);

            (byte R, byte G, byte B) At(float ux, float uy)
            {
                // Reference units from the top-left, one unit = 720 / 1080 pixels.
                int x = (int)(ux * h / 1080f), y = (int)(uy * h / 1080f);
                int o = (y * w + x) * 4;
                return (px[o], px[o + 1], px[o + 2]);
            }
            // The "Round" button's face is yellow (#ffd166) away from its label.
            var face = At(60, 150);
            Assert.InRange(face.R, 235, 255);
            Assert.InRange(face.G, 190, 225);
            Assert.InRange(face.B, 80, 125);
            // Its label is dark ink in the middle of the face: text was drawn.
            int dark = 0;
            for (int x = 70; x < 230; x += 2)
                if (At(x, 180).R < 100)
                    dark++;
            Assert.True(dark > 5, "no label pixels in the button");
            // Below the list's panel nothing of the 50 rows leaks out: the mask clips them.
            float canvasW = 1080f * w / h;
            var below = At(canvasW - 340, 1060);
            Assert.True(below.R < 10 && below.G < 10 && below.B < 10, "list content drawn outside its mask");
            // The pointer claimed by a tap on a button never reaches the game.
            Assert.NotNull(sys.Raycast(new Vector2(60 * h / 1080f, 150 * h / 1080f)));
        }
        finally
        {
            Window.Close();
        }
    }
}
