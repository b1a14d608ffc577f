using BenchmarkDotNet.Attributes;
using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>What opening the clear's Compare view costs: both runs of a two-minute clear re-run and paired.</summary>
[MemoryDiagnoser]
public class GhostDiffBench
{
    private Level _level = null!;
    private Replay _mine = null!;
    private Replay _ghost = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("diff-120", 120, 2);
        Solver.Result route = BenchStages.Route(_level, true);
        _ghost = Of(route.Route);
        // Every fourth press two ticks late where the run still clears: judged a little differently.
        List<int> held = [.. route.Route];
        for (int i = 0; i < held.Count; i += 4)
        {
            held[i] += 2;
            if (!ReplayCheck.Run(_level, Of(held)).Won)
                held[i] -= 2;
        }
        _mine = Of(held);
        GhostDiff.Result diff = GhostDiff.Compare(_level, _mine, _ghost);
        Console.WriteLine("// " + BenchStages.Describe(_level) + $"; {diff.Rows.Count} take-offs compared, final gap {diff.FinalGap}");
    }

    private Replay Of(List<int> held)
    {
        var r = new Replay { StageId = _level.Def.Id!, StageHash = Replay.LevelHash(_level.Def) };
        r.SetInput(held);
        return r;
    }

    [Benchmark]
    public long Compare() => GhostDiff.Compare(_level, _mine, _ghost).FinalGap;
}
