using BenchmarkDotNet.Attributes;
using Lumorin.Core;

using Lumorin.Core.Tests;

namespace Lumorin.Bench.Core;

/// <summary>
/// What the leaderboard server pays per submission: verifying a two-minute clear, against the
/// re-run as it was and against a loop of 50 plain integer operations a tick over the same ticks
/// (the ratio is what a shared machine cannot blur).
/// </summary>
[MemoryDiagnoser]
public class ReplayCheckBench
{
    private Level _level = null!;
    private ReferenceLevel _before = null!;
    private Replay _replay = null!;
    private int _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("verify-120", 120, 2);
        _before = new ReferenceLevel(_level.Def);
        // The perfect-only search finds a route quickly; the re-run costs the same for any clear.
        Solver.Result route = BenchStages.Route(_level, true);
        var score = new RhythmScore();
        Solver.Replay(_level, route.Route, score, 0);
        _replay = new Replay
        {
            StageId = _level.Def.Id!,
            StageHash = Replay.LevelHash(_level.Def),
            ClaimedScore = score.Score,
        };
        _replay.SetInput(route.Route);
        ReplayCheck.Result check = ReplayCheck.Run(_level, _replay);
        if (!check.Valid)
            throw new InvalidOperationException("bench replay does not verify: " + check.Reason);
        if (RunBefore() != check.Score)
            throw new InvalidOperationException("the re-run differs from the one before");
        _ticks = check.FinishTick;
        Console.WriteLine("// " + BenchStages.Describe(_level)
            + $"; clear of {check.FinishTick} ticks, {check.Jumps.Count} judged jumps, {_replay.Starts.Count} held intervals");
    }

    [Benchmark]
    public int Run() => ReplayCheck.Run(_level, _replay).Score;

    /// <summary>The re-run as it was, in the same process.</summary>
    [Benchmark]
    public int RunBefore() => BaselineCheck.Run(_level, _before, _replay);

    /// <summary>The yardstick: as many ticks as the clear, 50 integer operations each.</summary>
    [Benchmark(Baseline = true)]
    public long FiftyOperationsATick() => FiftyOperationLoop.Run(_ticks);
}
