/*
 * Tests VerdictWorker, which takes stages by Request with a revision number and hands answers back
 * through TryTake. The answers arrive later, so the tests poll for them with Await.
 */
using Lumorin.Core;
using Lumorin.Editor;

namespace Lumorin.Tests.Editor;

public class VerdictWorkerTests
{
    /// <summary>
    /// Tries every 5 ms for up to 30 seconds. On false the answer is null, so callers must assert
    /// the result before using it.
    /// </summary>
    private static bool Await(VerdictWorker worker, out VerdictWorker.Answer answer)
    {
        var give = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < give)
        {
            if (worker.TryTake(out answer))
                return true;
            Thread.Sleep(5);
        }
        answer = null!;
        return false;
    }

    [Fact]
    public void OnlyTheLatestRequestIsAnsweredAndAnOlderOneIsDropped()
    {
        using var worker = new VerdictWorker();
        // 3200 columns, to give the worker far more to do than the small stage that replaces it.
        var wide = new LevelDef { Id = "w", Name = "W", Segments = [string.Concat(Enumerable.Repeat("....^...", 400))] };
        var small = new LevelDef { Id = "s", Name = "S", Segments = ["#/#/#/#/#"] };
        worker.Request(wide, 1);
        worker.Request(small, 2);
        Assert.True(Await(worker, out VerdictWorker.Answer answer));
        Assert.Equal(2, answer.Revision);
        Assert.Equal(VerdictKind.DoesNotClear, answer.Verdict!.Kind);
        // No answer for revision 1 may turn up behind the one taken.
        Assert.False(worker.TryTake(out _));
    }

    [Fact]
    public void AStageBreakingTheRulesIsAnsweredWithItsReasonNotAVerdict()
    {
        using var worker = new VerdictWorker();
        worker.Request(new LevelDef { Id = "x", Name = "X", Bpm = 1000, Segments = ["...."] }, 7);
        Assert.True(Await(worker, out VerdictWorker.Answer answer));
        Assert.Null(answer.Verdict);
        Assert.StartsWith("bpm", answer.Refusal, StringComparison.Ordinal);
    }
}
