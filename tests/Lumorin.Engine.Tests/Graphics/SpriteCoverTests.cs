using Lumorin.Engine.Graphics;

namespace Lumorin.Engine.Tests.Graphics;

public sealed class SpriteCoverTests
{
    /// <summary>An RGBA8 square whose alpha is set where <paramref name="on"/> says.</summary>
    private static byte[] Pixels(int size, Func<int, int, bool> on)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (on(x, y))
                    px[(y * size + x) * 4 + 3] = 255;
        return px;
    }

    private static bool Covered(RectI[] cover, int x, int y) =>
        cover.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);

    [Fact]
    public void ARingIsCoveredWhereverASampleCanReachItsPixelsAndNowhereElse()
    {
        const int n = 128;
        static bool Ring(int x, int y)
        {
            var d = MathF.Sqrt((x + 0.5f - 64) * (x + 0.5f - 64) + (y + 0.5f - 64) * (y + 0.5f - 64));
            return d is > 52 and < 60;
        }
        var cover = SpriteCover.Of(Pixels(n, Ring), n, n)!;
        Assert.NotNull(cover);
        // Every texel within one of a visible one is drawn (bilinear sampling reaches that far)...
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                if (Ring(Math.Clamp(x, 0, n - 1), y) || Ring(Math.Max(x - 1, 0), y) || Ring(Math.Min(x + 1, n - 1), y)
                    || Ring(x, Math.Max(y - 1, 0)) || Ring(x, Math.Min(y + 1, n - 1))
                    || Ring(Math.Max(x - 1, 0), Math.Max(y - 1, 0)) || Ring(Math.Min(x + 1, n - 1), Math.Min(y + 1, n - 1))
                    || Ring(Math.Max(x - 1, 0), Math.Min(y + 1, n - 1)) || Ring(Math.Min(x + 1, n - 1), Math.Max(y - 1, 0)))
                    Assert.True(Covered(cover, x, y), $"texel {x},{y} left out");
        // ...the hole and the corners are not, and no two rectangles overlap (a pixel blended twice).
        Assert.False(Covered(cover, 64, 64));
        Assert.False(Covered(cover, 0, 0));
        var area = cover.Sum(r => r.Width * r.Height);
        var union = 0;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                union += cover.Count(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) > 1 ? 99 : Covered(cover, x, y) ? 1 : 0;
        Assert.Equal(area, union);
        Assert.True(area < n * n / 2);
    }

    [Theory]
    [InlineData(128, true)] // solid: the whole square is the cover
    [InlineData(16, false)] // small: not worth cutting up
    public void SquaresNotWorthCuttingAreDrawnWhole(int size, bool solid)
    {
        var px = Pixels(size, (x, y) => solid || (x == 3 && y == 3));
        Assert.Null(SpriteCover.Of(px, size, size));
    }
}
