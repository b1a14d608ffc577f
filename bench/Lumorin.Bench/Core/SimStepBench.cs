using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumorin.Core;

using Lumorin.Core.Tests;

namespace Lumorin.Bench.Core;

/// <summary>
/// One tick of the simulation on a dense stage, now and as it was (the "Before" rows, same run).
/// Benchmarks return plain numbers: the generated runner project sees only this assembly, not the
/// core's types.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SimStepBench
{
    private const int PatternTicks = 10_000;

    private Level _level = null!;
    private ReferenceLevel _before = null!;
    private bool[] _routeHeld = [];
    private int _routeTicks;

    [GlobalSetup]
    public void Setup()
    {
        _level = BenchStages.Course("busy", 30, 1);
        _before = new ReferenceLevel(_level.Def);
        Solver.Result route = BenchStages.Route(_level, true);
        _routeTicks = route.FinishTick;
        _routeHeld = new bool[route.FinishTick + 2];
        foreach (int t in route.Route)
            _routeHeld[t] = true;
        if (ClearingRun() != ClearingRunBefore() || HeldPattern() != HeldPatternBefore())
            throw new InvalidOperationException("the tick differs from the one before");
        Console.WriteLine("// " + BenchStages.Describe(_level) + $"; clearing run {_routeTicks} ticks");
    }

    /// <summary>A whole clearing run, tick by tick, as the verifier and the run driver step it (per run; divide by its ticks).</summary>
    [Benchmark, BenchmarkCategory("ClearingRun")]
    public long ClearingRun()
    {
        var s = SimState.New();
        while (!s.Won && !s.Dead)
            Sim.Step(ref s, _routeHeld[s.Tick + 1], _level);
        return s.X;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ClearingRun")]
    public long ClearingRunBefore()
    {
        var s = SimState.New();
        while (!s.Won && !s.Dead)
            BaselineSim.Step(ref s, _routeHeld[s.Tick + 1], _before);
        return s.X;
    }

    /// <summary>Held 6 of every 20 ticks (the ring scan runs while held), starting over after each death.</summary>
    [Benchmark(OperationsPerInvoke = PatternTicks), BenchmarkCategory("HeldPattern")]
    public long HeldPattern()
    {
        var s = SimState.New();
        for (int i = 0; i < PatternTicks; i++)
        {
            if (s.Dead || s.Won)
                s = SimState.New();
            Sim.Step(ref s, s.Tick % 20 < 6, _level);
        }
        return s.X;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PatternTicks), BenchmarkCategory("HeldPattern")]
    public long HeldPatternBefore()
    {
        var s = SimState.New();
        for (int i = 0; i < PatternTicks; i++)
        {
            if (s.Dead || s.Won)
                s = SimState.New();
            BaselineSim.Step(ref s, s.Tick % 20 < 6, _before);
        }
        return s.X;
    }
}
