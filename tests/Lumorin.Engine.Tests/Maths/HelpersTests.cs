/*
 * Checks small engine helpers against pinned values and numeric bounds: the seeded generator, the
 * string hash, digests and ids, Perlin noise and locale parsing. Exact equality is used where a
 * result must repeat, ranges where only spread or smoothness matters. The tests share no state, so
 * their order does not matter.
 */
using Lumorin.Engine.Maths;

namespace Lumorin.Engine.Tests.Maths;

public sealed class HelpersTests
{
    [Fact]
    public void TheSeededGeneratorRepeatsItselfAndStaysInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        var sa = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 100).Select(_ => c.NextUInt()).ToArray());

        var r = new Rng(0);
        var buckets = new int[10];
        for (var i = 0; i < 20000; i++)
        {
            var f = r.NextFloat();
            // The bound is the largest float below 1, so 1 itself is excluded; a 1 would index
            // bucket 10 of 10 on the next line.
            Assert.InRange(f, 0f, 0.99999994f);
            buckets[(int)(f * 10)]++;
            Assert.InRange(r.Range(-3, 4), -3, 3);
            Assert.InRange(r.InsideUnitCircle().LengthSquared(), 0f, 1.0001f);
        }
        // 20000 draws over 10 buckets average 2000 each, and the fixed seed makes the counts the
        // same on each run.
        Assert.All(buckets, n => Assert.InRange(n, 1700, 2300));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void TheStringHashIsFixedAcrossRuns()
    {
        // Values pinned once: any change here breaks what earlier runs stored under them.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));
        Assert.Equal(1093514351, StableHash.Of("01-first-steps"));
        Assert.NotEqual(StableHash.Of("ab"), StableHash.Of("ba"));
        // These two syllables are neighbouring code points, U+AC00 and U+AC01, so they differ in a
        // single bit.
        Assert.NotEqual(StableHash.Of("가"), StableHash.Of("각"));
    }

    [Fact]
    public void DigestsAndIdentifiers()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Crypto.Sha256Hex("abc"));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Crypto.Sha256Hex([]));
        var ids = Enumerable.Range(0, 200).Select(_ => Crypto.NewIdHex()).ToArray();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(32, Crypto.RandomBytes(32).Length);
    }

    [Fact]
    public void PerlinNoiseIsSmoothBoundedAndHalfOnTheLattice()
    {
        // Gradient noise is zero at whole coordinates, which lands on 0.5 once mapped to 0..1.
        Assert.Equal(0.5f, Perlin.Noise(3, 7), 5);
        Assert.Equal(0.5f, Perlin.Noise(-12, 0), 5);
        float min = 1, max = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Runs from -300 to about 392, so negative coordinates and the crossing of zero are
            // covered.
            var x = i * 0.173f - 300;
            var y = i * 0.091f;
            var n = Perlin.Noise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.InRange(MathF.Abs(Perlin.Noise(x + 0.001f, y) - n), 0f, 0.01f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.5f, "noise barely varies");
        Assert.Equal(Perlin.Noise(0.7f * 5, 3.1f), Perlin.Noise(3.5f, 3.1f));
    }

    /// <summary>
    /// The codeset after the dot and the modifier after the @ are dropped; a missing region gives
    /// an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "ko", "KR")]
    [InlineData("en_US", "en", "US")]
    [InlineData("de", "de", "")]
    [InlineData("pt_BR@latin", "pt", "BR")]
    public void LocaleNamesSplitIntoLanguageAndRegion(string value, string lang, string region) =>
        Assert.Equal((lang, region), Device.ParseLocale(value));
}
