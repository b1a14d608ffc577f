using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>
/// What the offline boards' scale costs: the search behind a stage's reach, once per stage (the
/// game starts it in the background at boot), and a whole board once the reach is known.
/// </summary>
[MemoryDiagnoser]
public class OfflineBoardBenchmarks
{
    private LevelDef _first = null!, _last = null!;
    private readonly MockLeaderboard _mock = new();

    [GlobalSetup]
    public void Setup()
    {
        List<LevelDef> stages = new BuiltInStages().Stages.ToList();
        _first = stages[0];
        _last = stages[^1];
        _ = _mock.Scale(_first.Id!);
    }

    [Benchmark]
    public int ReachOfTheFirstStage() => StageReach.Solve(_first);

    [Benchmark]
    public int ReachOfTheLastStage() => StageReach.Solve(_last);

    [Benchmark]
    public int MonthlyBoardOnceKnown() => _mock.All(_first.Id!, PeriodKind.Monthly).Count;
}
