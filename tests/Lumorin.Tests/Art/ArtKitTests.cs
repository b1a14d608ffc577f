using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;

namespace Lumorin.Tests.Art;

public class ArtKitTests
{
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
        Assert.Same(s, ByKey(kit, key));
        // Every key names exactly one sprite: the cache hands out what this property painted.
        Assert.Same(s, kit.Get(key, () => throw new InvalidOperationException("painted twice")));
    }

    [Fact]
    public void GetPaintsOnceAndBlockFlagsAreSeparateEntries()
    {
        using var kit = new ArtKit(Theme.From(["#00ff00"]));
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
}
