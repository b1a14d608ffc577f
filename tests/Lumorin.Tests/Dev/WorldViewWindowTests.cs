using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The demo stage drawn in a real window and saved: facts about the picture on disk.</summary>
[Collection("Window")]
public sealed class WorldViewWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [WindowFact]
    public void DemoStageDrawsGroundPropsAndSkyTheRightWayUp()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-world-");
        try
        {
            var file = Path.Combine(dir.FullName, "world.png");
            Assert.Equal(0, WorldDemo.Run(["--out", file, "--window", W + "x" + H]));
            var img = RgbaImage.Decode(File.ReadAllBytes(file));
            Assert.Equal((W, H), (img.Width, img.Height));

            // The demo's camera: size 5.6, the runner at x 1.5 standing 30% of the width from the left.
            const float k = H / 11.2f;
            var camX = 1.5f + 0.4f * 5.6f * W / H;
            (int R, int G, int B) At(float x, float y)
            {
                var px = (int)MathF.Round(W / 2f + (x - camX) * k);
                var py = (int)MathF.Round(H / 2f - (y - 2.8f) * k);
                var o = (py * W + px) * 4;
                return (img.Pixels[o], img.Pixels[o + 1], img.Pixels[o + 2]);
            }
            static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tol = 14) =>
                Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;
            var accent = (255, 122, 89);
            var highlight = (255, 209, 102);
            var ground = (92, 42, 110);
            var deep = (59, 27, 74);

            // One straight accent cap along the ground, broken only by the hole at columns 8 and 9.
            foreach (var x in new[] { -3.5f, 0.5f, 5.5f, 7.5f, 10.2f, 13.5f })
                Assert.True(Close(At(x, -0.06f), accent), "no cap at x " + x + ": " + At(x, -0.06f));
            Assert.False(Close(At(8.5f, -0.06f), accent), "the hole has a cap");
            // Under it the floor, plain or striped, in the ground colour.
            var floor = At(3.5f, -2);
            Assert.True(Close(floor, ground) || Close(floor, (75, 34, 90)), "floor: " + floor);
            // A spike stands on the ground, point up: its body above the floor line, nothing below.
            Assert.True(Close(At(0.4f, 0.2f), highlight), "spike body: " + At(0.4f, 0.2f));
            Assert.False(Close(At(0.5f, 1.2f), highlight), "spike too tall or upside down");
            // The top of the sky is the theme's deep colour.
            var top = (img.Pixels[(4 * W + 4) * 4], img.Pixels[(4 * W + 4) * 4 + 1], img.Pixels[(4 * W + 4) * 4 + 2]);
            Assert.True(Close(top, deep, 10), "sky top: " + top);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
