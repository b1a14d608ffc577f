/*
 * Tests CharacterArt at two levels: the Paint methods return a Painter whose pixels are probed at
 * chosen points, and Body, Shape and Coin return cached sprites. At, Near and Covered do the
 * probing; row 0 is the bottom of the picture. Probe coordinates follow the drawing's geometry, so
 * moving a face or an outline means moving them too. The cache is process-wide, hence the
 * collection that runs these tests one after another.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Tests.Art;

[Collection(CharacterArtCollection.Name)]
public class CharacterArtTests
{
    private static Colour At(Painter p, int x, int y) => p.Pixels[x + y * p.W];

    /// <summary>
    /// The distance covers all four channels together; 0.02 is about 5 of 255 levels if one channel
    /// alone differs.
    /// </summary>
    private static void Near(Colour expected, Colour actual, float tol = 0.02f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    private static int Covered(Painter p, float minAlpha = 0.5f) => p.Pixels.Count(px => px.A >= minAlpha);

    /// <summary>
    /// The # is optional, six digits mean full alpha, and the last two of eight are alpha: 80 is
    /// 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("#ffd166", 255, 209, 102, 255)]
    [InlineData("ffd166", 255, 209, 102, 255)]
    [InlineData("#1d1026", 29, 16, 38, 255)]
    [InlineData("#ffffff80", 255, 255, 255, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void HexReadsSixAndEightDigitColours(string s, int r, int g, int b, int a) =>
        Assert.Equal(new Colour(r / 255f, g / 255f, b / 255f, a / 255f), CharacterArt.Hex(s));

    /// <summary>
    /// Three-digit shorthand counts as malformed, as do a wrong length, non-hex letters and empty
    /// text; none of them throws.
    /// </summary>
    [Theory]
    [InlineData("#fff")]
    [InlineData("#ffd16")]
    [InlineData("#gggggg")]
    [InlineData("")]
    public void HexGivesMagentaForMalformedText(string s) => Assert.Equal(Theme.Magenta, CharacterArt.Hex(s));

    [Fact]
    public void TheCachePaintsOncePerKeyAndRepaintsADestroyedSprite()
    {
        // A fresh key keeps entries made by other tests in the process out of the count.
        var key = "test.cache." + Guid.NewGuid();
        int made = 0;
        Sprite Make()
        {
            made++;
            return new Painter(4, 4).ToSprite("t", 4, Vector2.Zero);
        }
        var first = CharacterArt.Get(key, Make);
        Assert.Same(first, CharacterArt.Get(key, Make));
        Assert.Equal(1, made);

        // After this the cached sprite is dead; the next Get must call Make again instead of
        // handing it out.
        first.Destroy();
        var second = CharacterArt.Get(key, Make);
        Assert.NotSame(first, second);
        Assert.Equal(2, made);
        Assert.True(first.Texture.IsDestroyed, "the dead sprite's texture is released with it");
        Assert.False(second.IsDestroyed);
    }

    public static TheoryData<string> CharacterIds => new() { "bix", "bubbo", "moppo", "twinkit", "puffpaw", "sirAcorn" };

    [Theory]
    [MemberData(nameof(CharacterIds))]
    public void EveryBodyIsOutlinedFilledAndHasItsEyesOnTheRight(string id)
    {
        var c = Characters.ById(id);
        Assert.Equal(id, c.Id);
        var open = CharacterArt.PaintBody(id, c.Body, false);
        var closed = CharacterArt.PaintBody(id, c.Body, true);
        Assert.Equal((CharacterArt.W, CharacterArt.Hgt), (open.W, open.H));

        // Inside the body, left of the face and above the cheeks: the body colour.
        Near(c.Body, At(open, 100, 100));
        // The outline: the lowest painted row of the middle column is ink.
        int y0 = 0;
        // Scans up column 116 for the first almost opaque row; 0.99 skips the soft edge, and two
        // rows further up the probe is well inside the ink.
        while (At(open, 116, y0).A < 0.99f)
            y0++;
        Assert.InRange(y0, 0, 10);
        Near(CharacterArt.Ink, At(open, 116, y0 + 2));
        // A sprout, bubbles, ears, star or plume stands above the body, so the picture is upright;
        // the bean has nothing on top.
        Assert.Equal(id != "moppo", Enumerable.Range(0, CharacterArt.W).Any(x => At(open, x, 225).A > 0.9f));

        // The face sits lower on two characters. With dy 0 the eye row is 112 + 10 = 122;
        // sirAcorn's -0.14 gives 112 - 4 = 108.
        float dy = id switch { "moppo" => -0.17f, "sirAcorn" => -0.14f, _ => 0 };
        int ey = (int)(112 + 100 * (dy + 0.1f));
        // Both eye columns lie right of column 116, the body's middle.
        foreach (var eye in new[] { 136, 172 })
        {
            Near(CharacterArt.Ink, At(open, eye - 3, ey + 12));
            Near(Colour.White, At(open, eye + 3, ey + 6));
            // Closed eyes are a curve below the eye line: the open eye's upper half is bare body.
            Near(c.Body, At(closed, eye - 3, ey + 12));
        }
        // Blinking changes the eyes and nothing else.
        for (int y = 0; y < CharacterArt.Hgt; y++)
            for (int x = 0; x < CharacterArt.W; x++)
                if (Math.Abs(y - ey) > 20 || x < 120)
                    Assert.Equal(At(open, x, y), At(closed, x, y));
    }

    [Fact]
    public void BodySpritesAreTwoNamedCacheEntriesStandingOnTheBodysBottom()
    {
        var c = Characters.ById("twinkit");
        var open = CharacterArt.Body(c, false);
        var closed = CharacterArt.Body(c, true);
        Assert.NotSame(open, closed);
        // The key is the prefix, the id and the bool as text, hence False and True.
        Assert.Same(open, CharacterArt.Cache["body.twinkitFalse"]);
        Assert.Same(closed, CharacterArt.Cache["body.twinkitTrue"]);
        Assert.Equal("char-twinkit", open.Name);
        Assert.Equal("char-twinkit-blink", closed.Name);
        Assert.Equal(CharacterArt.Ppu, open.PixelsPerUnit);
        // The pivot is pixel (116, 12) of the 236 by 290 canvas, so a sprite placed at a point
        // stands there on its base.
        Assert.Equal(new Vector2(116f / 236, 12f / 290), open.Pivot);
        Assert.Equal(1.04f, open.WorldSize.X, 0.01f);
        Assert.Equal(1.28f, open.WorldSize.Y, 0.01f);
    }

    [Fact]
    public void AnUnknownIdDrawsTheMascotInItsOwnColour()
    {
        var red = new Colour(1, 0, 0, 1);
        var stranger = CharacterArt.PaintBody("nobody", red, false);
        var bix = CharacterArt.PaintBody("bix", red, false);
        // Pixels equal to bix's show that the unknown id changes only the choice of drawing, while
        // the colour comes from the argument.
        Assert.Equal(bix.Pixels, stranger.Pixels);
        Near(red, At(stranger, 100, 100));
    }

    public static TheoryData<FxShape> Shapes
    {
        // Reading the enum means a newly added shape is tested without touching this list.
        get
        {
            var data = new TheoryData<FxShape>();
            foreach (var s in Enum.GetValues<FxShape>())
                data.Add(s);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapePaintsWhiteExceptTheAcorn(FxShape s)
    {
        var p = CharacterArt.PaintShape(s, 128);
        Assert.True(Covered(p) > 300, s + " is nearly empty");
        // Nothing leaks out past the canvas: the corners are clear, but the square fills them.
        Assert.Equal(s == FxShape.Square, At(p, 0, 0).A > 0.5f);
        // Near-invisible pixels are ignored. The shapes stay white so that a tint decides their
        // colour, while the acorn carries its own, as the Tint test below shows.
        bool allWhite = p.Pixels.Where(px => px.A > 0.05f).All(px => px.R > 0.999f && px.G > 0.999f && px.B > 0.999f);
        Assert.Equal(s != FxShape.Acorn, allWhite);

        var sprite = CharacterArt.Shape(s);
        Assert.Equal("fx-" + s, sprite.Name);
        Assert.Same(sprite, CharacterArt.Cache["fx." + s]);
        Assert.Equal(128, sprite.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void ShapesThatAreNotInTheListDrawTheDot()
    {
        var dot = CharacterArt.PaintShape(FxShape.Dot, 64);
        Assert.Equal(dot.Pixels, CharacterArt.PaintShape((FxShape)99, 64).Pixels);
    }

    [Theory]
    [InlineData(FxShape.Square, 1f, false)]
    [InlineData(FxShape.Dot, 1f, false)]
    [InlineData(FxShape.Ring, 1.45f, false)]
    [InlineData(FxShape.Leaf, 1.45f, false)]
    [InlineData(FxShape.Acorn, 1.45f, true)]
    public void ScaleColouredAndTintFollowTheShape(FxShape s, float scale, bool coloured)
    {
        Assert.Equal(scale, CharacterArt.Scale(s));
        Assert.Equal(coloured, CharacterArt.Coloured(s));
        var c = new Colour(0.2f, 0.4f, 0.6f, 0.5f);
        // A coloured shape gets white with just the alpha of the requested colour, so it can fade
        // without being recoloured.
        Assert.Equal(coloured ? new Colour(1, 1, 1, 0.5f) : c, CharacterArt.Tint(s, c));
    }

    [Fact]
    public void TheCoinIsAGoldDiscWithADarkNote()
    {
        var p = CharacterArt.PaintCoin();
        Near(CharacterArt.Hex("#ffd166"), At(p, 30, 60));
        Near(CharacterArt.Hex("#8a4b12"), At(p, 45, 35));
        Assert.Equal(0, At(p, 2, 2).A);
        var coin = CharacterArt.Coin;
        Assert.Same(coin, CharacterArt.Coin);
        // 96 pixels at 96 per unit make the coin one world unit wide.
        Assert.Equal(("coin", 96f, 96, 96), (coin.Name, coin.PixelsPerUnit, coin.Rect.Width, coin.Rect.Height));
    }

    [Fact]
    public void HelpersBuildClosedStarsAndShrinkTowardTheMiddle()
    {
        // Five tips give ten points, alternating radius 5 and 2 around (10, 20); the first tip is
        // straight up at (10, 25).
        var star = CharacterArt.StarPoints(10, 20, 5, 2, 0);
        Assert.Equal(10, star.Length);
        Assert.Equal(10, star[0].X, 4);
        Assert.Equal(25, star[0].Y, 4);
        Assert.Equal(2, Vector2.Distance(new Vector2(10, 20), star[1]), 4);
        var closed = CharacterArt.Close(star);
        Assert.Equal(11, closed.Length);
        Assert.Equal(star[0], closed[^1]);
        var tri = new Vector2[] { new(0, 0), new(6, 0), new(0, 6) };
        // The middle is the mean of the points, (2, 2); a factor of 0.5 moves (6, 0) halfway to
        // it, to (4, 1).
        var shrunk = CharacterArt.Shrink(tri, 0.5f);
        Assert.Equal(new Vector2(1, 1), shrunk[0]);
        Assert.Equal(new Vector2(4, 1), shrunk[1]);
    }
}
