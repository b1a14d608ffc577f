using BenchmarkDotNet.Attributes;
using Lumorin.Core;

using Lumorin.Core.Tests;

namespace Lumorin.Bench.Core;

/// <summary>The clearing search on a one-minute stage with rings, pads and beat spikes.</summary>
[MemoryDiagnoser]
public class SolverBench
{
    private Level _level = null!;
    private ReferenceLevel _before = null!;

    [Params(false, true)]
    public bool PerfectOnly;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("solve-60", 60, 2);
        _before = new ReferenceLevel(_level.Def);
        Solver.Result r = BenchStages.Route(_level, PerfectOnly);
        if (SolveBefore() != r.FinishTick)
            throw new InvalidOperationException("the search differs from the one before");
        // A clear is found in generation FinishTick - 1, so the search ran FinishTick generations.
        Console.WriteLine("// " + BenchStages.Describe(_level)
            + $"; perfectOnly {PerfectOnly}: generations {r.FinishTick}, MaxFrontier {r.MaxFrontier}, route {r.Route.Count} presses, {r.States} states kept");
    }

    [Benchmark]
    public int Solve() => Solver.Solve(_level, PerfectOnly, 0, false).FinishTick;

    /// <summary>The search as it was, in the same process, for the ratio.</summary>
    [Benchmark(Baseline = true)]
    public int SolveBefore() => BaselineCheck.Solve(_level, _before, PerfectOnly);
}
