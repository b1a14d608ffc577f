/*
 * Has the game write its icons into a temporary folder, then decodes each size and samples a few
 * pixels. The points scale with the size, so the same checks hold for each picture.
 */
using Lumorin.Dev;
using Lumorin.Engine.Images;

namespace Lumorin.Tests.Dev;

public class IconPainterTests
{
    [Fact]
    public void TheIconFlagWritesEverySizeAsARoundedTileWithBixOnIt()
    {
        using var temp = new TempFolder("lumorin-icon-");
        string dir = temp.File("icons");

        Assert.Equal(0, Program.Main(["--icon", dir]));

        // Sample points multiply before the integer division: at 64 px the body is read at (34,
        // 28) and the floor at (32, 54).
        foreach (int size in IconPainter.Sizes)
        {
            RgbaImage img = RgbaImage.Decode(File.ReadAllBytes(Path.Combine(dir, IconPainter.FileName(size))));
            Assert.Equal((size, size), (img.Width, img.Height));
            // The rounded corners are see-through, the tile is not.
            Assert.Equal(0, Alpha(img, 0, 0));
            Assert.Equal(0, Alpha(img, size - 1, size - 1));
            Assert.Equal(255, Alpha(img, size / 2, size / 2));
            // Image rows run top first: the floor band is at the bottom, Bix's cream body above the middle.
            Assert.True(Brightness(img, size * 54 / 100, size * 44 / 100) > Brightness(img, size / 2, size * 85 / 100));
            // Tuples compare by value, so Distinct counts colours; the 4-byte arrays from Chunk
            // would compare by reference. Alpha is left out.
            Assert.True(img.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 20, size + " px has too few colours to be a picture");
        }
    }

    private static int Alpha(RgbaImage img, int x, int y) => img.Pixels[(x + y * img.Width) * 4 + 3];

    /// <summary>
    /// A plain sum of red, green and blue, from 0 to 765, meant only for comparing two points.
    /// </summary>
    private static int Brightness(RgbaImage img, int x, int y)
    {
        int i = (x + y * img.Width) * 4;
        return img.Pixels[i] + img.Pixels[i + 1] + img.Pixels[i + 2];
    }
}
