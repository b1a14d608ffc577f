/*
 * Runs the scenery demo once into a temporary folder, then reads back the pictures of four named
 * scenes. They are checked for size and variety of colour, and kept so that they can be compared
 * in pairs at the end. The folder is removed whether or not the checks pass.
 */
using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

/// <summary>The scenery demo in a real window: four full pictures, each a scene of its own.</summary>
[Collection("Window")]
public class SceneryWindowTests
{
    [WindowFact]
    public void DemoWritesAPictureOfEveryScene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumorin-scenery-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, SceneryDemo.Run(["--out", folder, "--window", "1280x720"]));
            var pictures = new List<RgbaImage>();
            foreach (var kind in new[] { "alley", "factory", "tide", "lava" })
            {
                var img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(folder, "scenery-" + kind + ".png")));
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                // Layers, lit parts and sprites give many colours, not a cleared screen and a floor.
                var colours = new HashSet<int>();
                // Reads every seventh pixel, four bytes apiece: about 131,000 samples of a 1280 by
                // 720 picture.
                for (var i = 0; i < img.Pixels.Length; i += 4 * 7)
                    colours.Add(img.Pixels[i] | img.Pixels[i + 1] << 8 | img.Pixels[i + 2] << 16);
                Assert.True(colours.Count > 40, kind + " has only " + colours.Count + " colours");
                pictures.Add(img);
            }
            for (var a = 0; a < pictures.Count; a++)
                for (var b = a + 1; b < pictures.Count; b++)
                    Assert.False(pictures[a].Pixels.AsSpan().SequenceEqual(pictures[b].Pixels), "two scenes look the same");
        }
        finally
        {
            // Delete throws on a missing folder, which would hide the real failure if the demo
            // stopped before creating it.
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }
}
