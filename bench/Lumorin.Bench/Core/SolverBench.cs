using BenchmarkDotNet.Attributes;
using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>The clearing search on a one-minute stage with rings, pads and beat spikes.</summary>
[MemoryDiagnoser]
public class SolverBench
{
    private Level _level = null!;

    [Params(false, true)]
    public bool PerfectOnly;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("solve-60", 60, 2);
        Solver.Result r = BenchStages.Route(_level, PerfectOnly);
        // A clear is found in generation FinishTick - 1, so the search ran FinishTick generations.
        Console.WriteLine("// " + BenchStages.Describe(_level)
            + $"; perfectOnly {PerfectOnly}: generations {r.FinishTick}, MaxFrontier {r.MaxFrontier}, route {r.Route.Count} presses");
    }

    [Benchmark]
    public int Solve() => Solver.Solve(_level, PerfectOnly, 0, false).FinishTick;
}
