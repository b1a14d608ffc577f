using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Tests.Art;

namespace Lumorin.Tests.Dev;

/// <summary>The art demo in a real window, saved through its own screenshot option.</summary>
[Collection("Window")]
public class ArtDemoWindowTests
{
    [WindowFact]
    public void DemoShowsBothPalettesWithSpritesStandingOnTheirGround()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-art-");
        try
        {
            var file = Path.Combine(dir.FullName, "shots", "art.png");
            Assert.Equal(0, ArtDemo.Run(["--demo-art", "--window", "1280x720", "--shot", file]));
            var img = RgbaImage.Decode(File.ReadAllBytes(file));
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // 60 pixels a world unit: world (x, y) is pixel (640 + 60x, 360 - 60y), top row first.
            (int R, int G, int B) At(float x, float y)
            {
                int o = ((int)(360 - 60 * y) * img.Width + (int)(640 + 60 * x)) * 4;
                return (img.Pixels[o], img.Pixels[o + 1], img.Pixels[o + 2]);
            }
            void Is(string hex, (int R, int G, int B) px)
            {
                var c = Theme.Hex(hex);
                Assert.True(Math.Abs(px.R - c.R * 255) < 14 && Math.Abs(px.G - c.G * 255) < 14
                    && Math.Abs(px.B - c.B * 255) < 14, $"expected {hex}, got {px}");
            }

            // Spikes (Highlight) rise from the ground line in each panel, nothing of them below it.
            Is("#ffd166", At(-2.75f, 0.78f));
            Is("#ffe082", At(-2.75f, -5.22f));
            Assert.NotEqual(At(-2.75f, 0.78f), At(-2.75f, 0.55f));
            // The capped block's cap is each theme's Accent.
            Is("#ff7a59", At(-5.2f, 1.56f));
            Is("#4fc3f7", At(-5.2f, -4.44f));
            // The ceiling spike hangs from the bottom of its block, pointing down.
            Is("#ffd166", At(-6.05f, 4.05f));
            Is("#ffe082", At(-6.05f, -1.95f));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
