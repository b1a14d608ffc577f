using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Images;
using Lumorin.Tests.Art;

namespace Lumorin.Tests.Dev;

/// <summary>The fever demo in a real window: one picture per show, and the shows really show.</summary>
[Collection("Window")]
public class FeverFxDemoWindowTests
{
    [WindowFact]
    public void EveryShowLeavesAVisibleMarkOverTheQuietPicture()
    {
        var dir = Directory.CreateTempSubdirectory("lumorin-fever-");
        try
        {
            string full = Path.Combine(dir.FullName, "full"), quiet = Path.Combine(dir.FullName, "quiet");
            Assert.Equal(0, FeverDemo.Run(["--window", "640x360", "--out", full]));
            Assert.Equal(0, FeverDemo.Run(["--window", "640x360", "--out", quiet, "--effects", "0"]));
            foreach (var name in FeverDemo.ShowNames)
            {
                var a = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(full, "fever-" + name + ".png")));
                var b = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(quiet, "fever-" + name + ".png")));
                Assert.Equal((640, 360), (a.Width, a.Height));
                Assert.Equal((640, 360), (b.Width, b.Height));
                // At effects level 0 the beat shows and speed lines are off and the tint is halved:
                // what stands out between the two is what the show and its beat bits drew.
                int changed = 0;
                for (int o = 0; o < a.Pixels.Length; o += 4)
                    if (Math.Abs(a.Pixels[o] - b.Pixels[o]) > 40 || Math.Abs(a.Pixels[o + 1] - b.Pixels[o + 1]) > 40
                        || Math.Abs(a.Pixels[o + 2] - b.Pixels[o + 2]) > 40)
                        changed++;
                Assert.True(changed > a.Width * a.Height / 200, name + ": only " + changed + " pixels stand out");
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
