using BenchmarkDotNet.Attributes;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>
/// What the crash reporter and the play log cost every frame once running: the heartbeat, the
/// reporter's frame (nothing to write, the next upload far off) and a frame time counted. None of
/// them may allocate.
/// </summary>
[MemoryDiagnoser]
public class DiagBenchmarks
{
    private readonly FrameStats _frames = new();
    private readonly long _now = 1_000;

    [GlobalSetup]
    public void Setup()
    {
        string data = Directory.CreateTempSubdirectory("lumorin-bench-").FullName;
        // The clock stands still: the state saved every 15 s and the queue looked at every 30 s are
        // not per-frame work, and stay out of the figures.
        CrashReporter.Start(data, false, () => _now);
        CrashReporter.SetContext("Playing", "s01-first-steps", false);
        CrashReporter.SaveSession("fg");
        // Ten seconds of frames, a few slow ones among them, for the percentile to walk.
        for (int i = 0; i < 600; i++)
            _frames.Add(i % 50 == 0 ? 0.045 : 0.0167);
    }

    [GlobalCleanup]
    public void Cleanup() => CrashReporter.Stop();

    [Benchmark]
    public void Beat() => CrashReporter.Beat();

    [Benchmark]
    public void ReporterFrame() => CrashReporter.Update();

    [Benchmark]
    public void FrameStatsAdd() => _frames.Add(0.0167);

    [Benchmark]
    public float WholeFrame()
    {
        CrashReporter.Update();
        _frames.Add(0.0167);
        return _frames.Frames;
    }

    /// <summary>Once per attempt, not per frame: one pass over the 101 counters.</summary>
    [Benchmark]
    public float P95() => _frames.P95Ms;
}
