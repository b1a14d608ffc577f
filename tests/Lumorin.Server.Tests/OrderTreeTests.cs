/*
 * Applies the same random inserts and removals to OrderTree and to a SortedSet, then compares
 * positions counted from the top. A second test checks how MemoryRankIndex orders players, breaks
 * ties and treats a worse score.
 */
using Lumorin.Server.Storage;

namespace Lumorin.Server.Tests;

/// <summary>The in-process index against a plain sorted list, built by inserts and in bulk.</summary>
public sealed class OrderTreeTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5000, false)]
    [InlineData(5000, true)]
    public void RanksMatchASortedList(int count, bool bulk)
    {
        // The seed depends only on the test's parameters, so a failing case repeats exactly.
        var rng = new Random(count + (bulk ? 1 : 0));
        var model = new SortedSet<long>();
        while (model.Count < count)
            model.Add(rng.NextInt64(-1_000_000, 1_000_000));
        var tree = new OrderTree();
        if (bulk)
            tree.Build([.. model]);
        else
            foreach (long k in model.OrderBy(_ => rng.Next()))
                tree.Add(k);

        // Churn after the build: removals and fresh inserts must keep the order exact.
        foreach (long k in model.Where((_, i) => i % 3 == 0).ToList())
        {
            Assert.True(tree.Remove(k));
            model.Remove(k);
        }
        // The key lies outside the generated range, so it cannot be present.
        Assert.False(tree.Remove(2_000_000));
        for (int i = 0; i < count / 4; i++)
        {
            long k = rng.NextInt64(-1_000_000, 1_000_000);
            if (model.Add(k))
                tree.Add(k);
        }

        long[] desc = [.. model.Reverse()];
        Assert.Equal(desc.Length, tree.Count);
        // Samples about 200 positions; Math.Max keeps the step from being 0 on short lists, which
        // would loop forever.
        for (int i = 0; i < desc.Length; i += Math.Max(1, desc.Length / 200))
        {
            Assert.Equal(desc[i], tree.KeyFromTop(i));
            Assert.Equal(i, tree.CountGreater(desc[i]));
        }
    }

    [Fact]
    public async Task EqualScoresRankTheEarlierRunFirstAndOnlyBetterScoresReplace()
    {
        var index = new MemoryRankIndex();
        await index.LoadAsync("b", [("late", 500, 9), ("early", 500, 3), ("top", 900, 10), ("early", 100, 1)]);
        // 400 is below the 500 already held, so "late" must keep its score and its time of 9,
        // ahead of "new" at 20.
        await index.OfferAsync("b", "late", 400, 12);
        await index.OfferAsync("b", "new", 500, 20);
        Assert.Equal(["top", "early", "late", "new"], (await index.RangeAsync("b", 0, 10)).Select(r => r.Uid));
        // Ranks count from 1, and 0 means the player is not on the board.
        Assert.Equal(3, await index.RankAsync("b", "late"));
        Assert.Equal(0, await index.RankAsync("b", "nobody"));
    }
}
