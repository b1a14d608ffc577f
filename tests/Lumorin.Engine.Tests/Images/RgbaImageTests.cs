using Lumorin.Engine.Images;

namespace Lumorin.Engine.Tests.Images;

public sealed class RgbaImageTests
{
    /// <summary>Left half red, right half blue, with a green top row to tell up from down.</summary>
    private static RgbaImage Sample(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (y == 0)
                    px[i + 1] = 255;
                else if (x < w / 2)
                    px[i] = 255;
                else
                    px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return new RgbaImage(w, h, px);
    }

    [Fact]
    public void PngAndJpegRoundTripThroughTheDecoder()
    {
        var img = Sample(64, 32);
        var png = RgbaImage.Decode(img.EncodePng());
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal(img.Pixels, png.Pixels);

        var jpg = RgbaImage.Decode(img.EncodeJpeg(90));
        Assert.Equal((64, 32), (jpg.Width, jpg.Height));
        // Lossy, but the colours stay where they were.
        var mid = (16 * 64 + 8) * 4;
        Assert.InRange(jpg.Pixels[mid], 200, 255);
        Assert.InRange(jpg.Pixels[mid + 2], 0, 60);
        var right = (16 * 64 + 56) * 4;
        Assert.InRange(jpg.Pixels[right + 2], 200, 255);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void UndecodableBytesAreAFormatError(byte[] data) =>
        Assert.Throws<FormatException>(() => RgbaImage.Decode(data));

    [Fact]
    public void CropSquareTakesTheCentre()
    {
        var wide = Sample(10, 4).CropSquare();
        Assert.Equal((4, 4), (wide.Width, wide.Height));
        Assert.Equal(255, wide.Pixels[(1 * 4 + 0) * 4]); // column 3 of the original: red
        Assert.Equal(255, wide.Pixels[(1 * 4 + 3) * 4 + 2]); // column 6: blue
        var tall = new RgbaImage(2, 6, Enumerable.Range(0, 48).Select(i => (byte)(i / 8 * 10)).ToArray()).CropSquare();
        Assert.Equal((2, 2), (tall.Width, tall.Height));
        Assert.Equal(20, tall.Pixels[0]); // starts at row 2
    }

    [Fact]
    public void BilinearScalingInterpolatesBetweenPixelCentres()
    {
        // Two grey pixels 0 and 200 in a row, scaled to 4: centres at 0.25 … 1.75 of the source.
        var src = new RgbaImage(2, 1, [0, 0, 0, 255, 200, 200, 200, 255]);
        var up = src.Scale(4, 1);
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, Enumerable.Range(0, 4).Select(i => up.Pixels[i * 4]).ToArray());
        var down = Sample(64, 64).Scale(8, 8);
        Assert.Equal((8, 8), (down.Width, down.Height));
        Assert.Equal(255, down.Pixels[(4 * 8 + 1) * 4]);
    }

    [Fact]
    public void TexturesGetTheBottomRowFirst()
    {
        var tex = Sample(4, 3).ToTexture("photo");
        var px = tex.PendingPixels!;
        // The green top row of the image is the last row of the texture.
        Assert.Equal(255, px[(2 * 4 + 0) * 4 + 1]);
        Assert.Equal(0, px[1]);
        tex.Destroy();
    }
}
