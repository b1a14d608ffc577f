using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Images;
using Lumorin.Game;

namespace Lumorin.Tests.Dev;

/// <summary>The character demo in a real window: facts about the saved frame.</summary>
[Collection("Window")]
public class CharacterArtDemoTests
{
    [WindowFact]
    public void TheDemoFrameShowsEveryBodyOutlinedOnTheBackground()
    {
        string dir = Directory.CreateTempSubdirectory("lumorin-characters-").FullName;
        try
        {
            string shot = Path.Combine(dir, "characters.png");
            Assert.Equal(0, CharacterDemo.Run(["--shot", shot, "--window", "1280x720"]));
            var img = RgbaImage.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The open-eyed bodies stand in a row above the middle, 1.5 units apart, camera 8.4 units tall.
            float k = 720 / 8.4f;
            IReadOnlyList<CharacterDef> all = Characters.All;
            for (int i = 0; i < all.Count; i++)
            {
                float x = -(all.Count - 1) * 0.75f + i * 1.5f;
                // A point inside the body, left of the face: about 0.45 units above the feet.
                int px = (int)(640 + (x - 0.1f) * k), py = (int)(360 - (2.2f + 0.45f) * k);
                int o = (py * img.Width + px) * 4;
                Colour body = all[i].Body;
                Assert.True(Math.Abs(img.Pixels[o] / 255f - body.R) < 0.06f
                    && Math.Abs(img.Pixels[o + 1] / 255f - body.G) < 0.06f
                    && Math.Abs(img.Pixels[o + 2] / 255f - body.B) < 0.06f,
                    $"{all[i].Id}: ({img.Pixels[o]}, {img.Pixels[o + 1]}, {img.Pixels[o + 2]}) is not its body colour");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
