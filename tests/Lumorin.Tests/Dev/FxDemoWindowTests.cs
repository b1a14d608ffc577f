using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The effects demo drawn in a real window: facts about the four pictures on disk.</summary>
[Collection("Window")]
public sealed class FxDemoWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [WindowFact]
    public void DemoShowsRingsNotesOrbsAndTheCelebratingGate()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-fx-");
        try
        {
            Assert.Equal(0, FxDemo.Run(["--out", dir.FullName, "--window", W + "x" + H]));
            var theme = new Theme();
            RgbaImage Load(string name)
            {
                var img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, name)));
                Assert.Equal((W, H), (img.Width, img.Height));
                return img;
            }
            static int Count(RgbaImage img, Func<int, int, int, bool> keep, int y0 = 0, int y1 = H)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = 0; x < W; x++)
                    {
                        var o = (y * W + x) * 4;
                        if (keep(img.Pixels[o], img.Pixels[o + 1], img.Pixels[o + 2]))
                            n++;
                    }
                return n;
            }

            // The mint bloom ring of the eighth Perfect shows well above the sky's purple.
            var rings = Load("fx-rings.png");
            Assert.True(Count(rings, (r, g, b) => g > r + 30 && g > b) > 2000, "no mint ring");
            // Cream notes float over the sky, above the floor line.
            var notes = Load("fx-notes.png");
            Assert.True(Count(notes, (r, g, b) => r > 230 && g > 225 && b > 210, 0, H / 2 + 100) > 500, "no notes");
            // The orbs circle the runner: several colours in a small box around it.
            var orbs = Load("fx-orbs.png");
            Assert.True(Count(orbs, (r, g, b) => g > r + 30 && g > b) > 10, "no mint orb");
            // The gate: accent pillars, and sparks in the sky above the star.
            var gate = Load("fx-gate.png");
            const float k = H / 11.2f;
            var px = (int)(W / 2f + (58.8f - 1.95f - 57.6f) * k);
            var py = (int)(H / 2f - (0.92f - 5.0f) * k);
            var o = (py * W + px) * 4;
            var pillar = (gate.Pixels[o], gate.Pixels[o + 1], gate.Pixels[o + 2]);
            Assert.True(Math.Abs(pillar.Item1 - 255) < 12 && Math.Abs(pillar.Item2 - 122) < 12 && Math.Abs(pillar.Item3 - 89) < 12,
                "pillar " + pillar);
            var skyTop = (int)(H / 2f - (10.6f - 5.0f) * k);
            var starBottom = (int)(H / 2f - (7.3f - 5.0f) * k);
            var sky = Count(gate, (r, g, b) => Math.Abs(r - 59) + Math.Abs(g - 27) + Math.Abs(b - 74) > 60, skyTop, starBottom);
            Assert.True(sky > 1500, "no fireworks: " + sky);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
