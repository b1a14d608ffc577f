/*
 * Checks the sprites an ArtKit hands out and the pictures behind them. One group of tests goes
 * through the kit's properties and Get, and covers size, scale, pivot, caching and disposal;
 * Catalogue supplies the cases and ByKey turns each key into the matching property. The other
 * group calls the Paint methods, which return a Painter, and samples single pixels with At,
 * comparing colours through Near. Pixel rows count upwards from the base of the picture, so y = 0
 * is the bottom row.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Tests.Art;

public class ArtKitTests
{
    /// <summary>
    /// The columns are key, width, height, pixels per unit, pivot x and pivot y. Pixels per unit
    /// equals the width in each row, so a sprite is one unit wide; the sky, 2 by 128 at 2 per unit,
    /// is 64 units tall. A pivot of (0.5, 0) is the middle of the bottom edge. A new key needs a
    /// row here and an arm in ByKey, which throws on keys it does not know.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float> Catalogue => new()
    {
        { "square", 4, 4, 4, 0, 0 },
        { "dot", 64, 64, 64, 0.5f, 0.5f },
        { "thinRing", 128, 128, 128, 0.5f, 0.5f },
        { "blockTrue", 128, 128, 128, 0, 0 },
        { "blockFalse", 128, 128, 128, 0, 0 },
        { "spike", 128, 128, 128, 0.5f, 0 },
        { "saw", 128, 128, 128, 0.5f, 0.5f },
        { "beatSpike", 128, 128, 128, 0.5f, 0 },
        { "pad", 128, 128, 128, 0.5f, 0 },
        { "ring", 128, 128, 128, 0.5f, 0.5f },
        { "gear", 128, 128, 128, 0.5f, 0.5f },
        { "moon", 512, 512, 512, 0.5f, 0.5f },
        { "glow", 128, 128, 128, 0.5f, 0.5f },
        { "sun", 512, 512, 512, 0.5f, 0.5f },
        { "sky", 2, 128, 2, 0.5f, 0.5f },
    };

    private static Sprite ByKey(ArtKit kit, string key) => key switch
    {
        "square" => kit.Square,
        "dot" => kit.Dot,
        "thinRing" => kit.ThinRing,
        "blockTrue" => kit.Block(true),
        "blockFalse" => kit.Block(false),
        "spike" => kit.Spike,
        "saw" => kit.Saw,
        "beatSpike" => kit.BeatSpike,
        "pad" => kit.Pad,
        "ring" => kit.JumpRing,
        "gear" => kit.Gear,
        "moon" => kit.Moon,
        "glow" => kit.Glow,
        "sun" => kit.Sun,
        "sky" => kit.Sky,
        _ => throw new ArgumentException(key),
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EverySpriteHasItsSizeScaleAndPivot(string key, int w, int h, float ppu, float px, float py)
    {
        using var kit = new ArtKit(new Theme());
        var s = ByKey(kit, key);
        Assert.Equal(key, s.Name);
        Assert.Equal(new RectI(0, 0, w, h), s.Rect);
        Assert.Equal((w, h), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(ppu, s.PixelsPerUnit);
        Assert.Equal(new Vector2(px, py), s.Pivot);
        // Asking the property twice has to give the same instance, not an equal one.
        Assert.Same(s, ByKey(kit, key));
        // Every key names exactly one sprite: the cache hands out what this property painted.
        Assert.Same(s, kit.Get(key, () => throw new InvalidOperationException("painted twice")));
    }

    [Fact]
    public void GetPaintsOnceAndBlockFlagsAreSeparateEntries()
    {
        using var kit = new ArtKit(Theme.From(["#00ff00"]));
        // Counts the runs of the factory, which the local function raises through its closure; two
        // requests for "probe" must leave it at 1.
        int painted = 0;
        Sprite Make()
        {
            painted++;
            return new Painter(2, 2).ToSprite("probe", 2, Vector2.Zero);
        }
        var first = kit.Get("probe", Make);
        Assert.Same(first, kit.Get("probe", Make));
        Assert.Equal(1, painted);
        Assert.NotSame(kit.Block(true), kit.Block(false));
        Assert.Same(kit.Block(true), kit.Block(true));
    }

    [Fact]
    public void KitsDoNotShareSprites()
    {
        using var a = new ArtKit(new Theme());
        using var b = new ArtKit(Theme.From(["#000000"]));
        Assert.NotSame(a.Spike, b.Spike);
    }

    [Fact]
    public void DisposeDestroysEverySpriteWithItsTextureAndEmptiesTheCache()
    {
        var kit = new ArtKit(new Theme());
        var sprites = new[] { kit.Square, kit.Sun, kit.Block(true), kit.Sky };
        // Destroyed elsewhere already: skipped without complaint, its texture still released.
        sprites[1].Destroy();
        kit.Dispose();
        Assert.All(sprites, s => Assert.True(s.IsDestroyed && s.Texture.IsDestroyed, s.Name));

        // A disposed kit paints afresh on the next request, so the new sprite differs from the
        // destroyed one. The second Dispose must release this later sprite too, and the third
        // finds an empty cache and must not throw.
        var again = kit.Square;
        Assert.NotSame(sprites[0], again);
        Assert.False(again.IsDestroyed);
        kit.Dispose();
        Assert.True(again.Texture.IsDestroyed);
        kit.Dispose();
    }

    [Fact]
    public void DisposingAnEmptyKitDoesNothingAndLeavesItUsable()
    {
        var kit = new ArtKit(new Theme());
        kit.Dispose();
        kit.Dispose();
        var dot = kit.Dot;
        Assert.False(dot.IsDestroyed || dot.Texture.IsDestroyed);
        kit.Dispose();
    }

    /// <summary>
    /// Five different colours, so that a sampled pixel shows which theme colour painted it.
    /// </summary>
    private static readonly Theme _night = Theme.From(["#4fc3f7", "#0b1d3a", "#ffe082", "#1e3a5f", "#b3e5fc"]);

    /// <summary>
    /// Pixels are stored row by row: in the 2 by 128 sky, (1, 127) is index 1 + 127 * 2 = 255, the
    /// last one.
    /// </summary>
    private static Colour At(Painter p, int x, int y) => p.Pixels[x + y * p.W];

    /// <summary>
    /// Compares by the largest difference among the four channels, alpha included, so one channel
    /// that is off fails the check. The default tolerance of 0.002 is about half a step of an 8-bit
    /// channel (1/255 is roughly 0.0039).
    /// </summary>
    private static void Near(Colour expected, Colour actual, float tolerance = 0.002f)
    {
        Vector4 d = Vector4.Abs((Vector4)expected - actual);
        Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void PicturesStandOnTheirBaseInTheThemeColours()
    {
        var kit = new ArtKit(_night);
        // The samples pin the outline as well as the colour: the spike is solid on row 0, its tip
        // ends between rows 98 and 108, and the lower left corner beside it is clear.
        var spike = kit.PaintSpike();
        Near(_night.Highlight, At(spike, 40, 0));
        Near(_night.Highlight, At(spike, 62, 98));
        Assert.Equal(0f, At(spike, 64, 108).A);
        Assert.Equal(0f, At(spike, 4, 2).A);

        // The pad has a solid base, a clear gap at row 45 and a separate light part above it at
        // row 76.
        var pad = kit.PaintPad();
        Near(_night.Highlight, At(pad, 64, 0));
        Near(_night.Highlight, At(pad, 20, 10));
        Assert.Equal(0f, At(pad, 64, 45).A);
        Near(_night.Light, At(pad, 64, 76));

        var beat = kit.PaintBeatSpike();
        Near(Theme.Mint, At(beat, 40, 4));
        Near(Theme.Ink, At(beat, 64, 38));

        // Only the flag differs between the two blocks, and it shows at row 110: accent when true,
        // ground when false. The plain block also has a light edge at x = 2 and a clear corner.
        var capped = kit.PaintBlock(true);
        var plain = kit.PaintBlock(false);
        Near(_night.Accent, At(capped, 64, 110));
        Near(_night.Ground, At(plain, 64, 110));
        Near(_night.Ground, At(plain, 64, 90));
        Near(_night.Light, At(plain, 2, 64));
        Assert.Equal(0f, At(plain, 0, 0).A);
    }

    [Fact]
    public void TheSkyRunsFromGroundAtTheBottomToDeepAtTheTop()
    {
        var sky = new ArtKit(_night).PaintSky();
        Assert.Equal((2, 128), (sky.W, sky.H));
        Near(_night.Ground, At(sky, 0, 0), 0);
        Near(_night.Ground, At(sky, 1, 0), 0);
        Near(_night.Deep, At(sky, 1, 127), 1e-6f);
        // Row y is blended by y / 127, not y / 128, so that the last row is exactly the deep
        // colour; row 64 therefore sits at about 0.504, slightly past the middle.
        Near(Colour.Lerp(_night.Ground, _night.Deep, 64 / 127f), At(sky, 0, 64), 1e-6f);
    }

    [Fact]
    public void SunBandsDarkenTheDiscButNotTheSkyBesideIt()
    {
        var sun = new ArtKit(_night).PaintSun();
        // Band 0 covers y 202.24 .. 217.6, band 4 y 22.16 .. 43.52.
        var band = At(sun, 256, 210);
        Assert.Equal(1f, band.A, 5);
        Assert.True(band.R < _night.Accent.R - 0.01f, $"band {band} is not darker than {_night.Accent}");
        Near(_night.Accent, At(sun, 256, 230));
        Near(_night.Accent, At(sun, 256, 195));
        Assert.Equal(0f, At(sun, 4, 210).A);
        Assert.Equal(0f, At(sun, 507, 30).A);
        Assert.True(At(sun, 256, 30).R < _night.Accent.R - 0.01f);
    }

    [Fact]
    public void GearTeethAndGlowFalloff()
    {
        var kit = new ArtKit(new Theme());
        var gear = kit.PaintGear();
        // One tooth and its gap span 30 degrees (pi / 6). 0.35 of that is 10.5 degrees, in a
        // tooth, and 0.85 is 25.5 degrees, in a gap. At radius 56 from the centre (64, 64) these
        // truncate to the pixels (119, 74) and (114, 88).
        float mid = 0.35f * MathF.PI / 6, gap = 0.85f * MathF.PI / 6;
        Assert.Equal(1f, At(gear, 64 + (int)(56 * MathF.Cos(mid)), 64 + (int)(56 * MathF.Sin(mid))).A);
        Assert.Equal(0f, At(gear, 64 + (int)(56 * MathF.Cos(gap)), 64 + (int)(56 * MathF.Sin(gap))).A);
        Near(new Colour(0.65f, 0.65f, 0.65f, 1), At(gear, 64, 64));

        var glow = kit.PaintGlow();
        // Ten layers of 0.1 at the centre: 1 - 0.9^10.
        Assert.Equal(1 - MathF.Pow(0.9f, 10), At(glow, 64, 64).A, 4);
        // The samples lie 0, 26 and 56 pixels from the centre, and alpha must fall strictly from
        // each to the next.
        Assert.True(At(glow, 64, 64).A > At(glow, 64, 90).A && At(glow, 64, 90).A > At(glow, 64, 120).A);
        Assert.Equal(0f, At(glow, 0, 0).A);
        Assert.All(kit.PaintSquare().Pixels, c => Assert.Equal(Colour.White, c));
    }
}
