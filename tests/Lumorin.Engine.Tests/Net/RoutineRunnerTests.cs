/*
 * Drives RoutineRunner by hand with made-up frame times, so that the order and timing of routine
 * steps can be asserted without a real clock. The small iterators write to a list passed in by the
 * test, and that list is the evidence of which code ran in which frame. Start only queues a
 * routine; Step then moves the live ones on, and Count falls back to zero once they have ended,
 * failed or been stopped.
 */
using System.Collections;
using Lumorin.Engine.Net;

namespace Lumorin.Engine.Tests.Net;

public sealed class RoutineRunnerTests
{
    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner 1");
        yield return null;
        log.Add("inner 2");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        yield return Inner(log);
        log.Add("after inner");
        yield return new WaitSeconds(0.1f);
        log.Add("after wait");
        yield return Task.CompletedTask; // already done: no frame lost
        log.Add("end");
    }

    [Fact]
    public void NestedRoutinesWaitsAndTasksStepFrameByFrame()
    {
        var log = new List<string>();
        var runner = new RoutineRunner();
        var r = runner.Start(Outer(log));
        Assert.Empty(log); // the first step is the next frame's

        var frames = new List<string>();
        // Frame 1 enters Inner at once, and frame 2 ends it and goes on in Outer without losing a
        // frame. The sixth step shows that a finished routine adds nothing.
        for (var i = 0; i < 6; i++)
        {
            runner.Step(0.04f);
            frames.Add(string.Join(",", log));
            log.Clear();
        }
        // 0.1 s at 0.04 s a frame: asleep for two frames, awake on the third (0.12 s).
        Assert.Equal(["outer start,inner 1", "inner 2,after inner", "", "", "after wait,end", ""], frames);
        Assert.True(r.IsDone);
        Assert.Equal(0, runner.Count);
    }

    private static IEnumerator Fails()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator Forever(List<int> ticks)
    {
        // The loop has no end condition, so only Stop can end this routine.
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndedWhileOthersGoOnAndStopEndsOne()
    {
        using var log = new LogCapture();
        var runner = new RoutineRunner();
        var ticks = new List<int>();
        var bad = runner.Start(Fails());
        var good = runner.Start(Forever(ticks));
        // Fails yields in step 1 and throws in step 2; step 3 shows that it is not resumed or
        // logged again.
        for (var i = 0; i < 3; i++)
            runner.Step(0.016f);
        Assert.True(bad.IsDone);
        Assert.Equal(1, log.Count("routine failed: System.InvalidOperationException: boom"));
        Assert.Equal([0, 1, 2], ticks);

        runner.Stop(good);
        runner.Step(0.016f);
        Assert.Equal([0, 1, 2], ticks);
        Assert.Equal(0, runner.Count);
    }
}
