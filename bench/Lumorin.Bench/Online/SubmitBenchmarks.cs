using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>
/// What a submission costs the game before the network: encoding the replay of the busiest built-in
/// stage's solved route, and writing it to a full offline queue (twenty waiting, the oldest dropped,
/// the preference file saved).
/// </summary>
[MemoryDiagnoser]
public class SubmitBenchmarks
{
    private Replay _run = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Lumorin.Engine.Storage.Prefs.Reopen();
        List<LevelDef> stages = Lumorin.Game.StageCatalog.Load().Stages;
        LevelDef def = stages.MaxBy(s => string.Concat(s.Segments ?? []).Count(ch => ch is not '.' and not '/'))!;
        var level = new Level(def);
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        _run = new Replay { StageId = def.Id ?? "", StageHash = Replay.LevelHash(def) };
        _run.SetInput(solved.Route);
        _run.ClaimedScore = ReplayCheck.Run(level, _run).Score;
        _text = _run.Encode();
        for (int i = 0; i < Ranking.PendingMax; i++)
            Ranking.AddPending(new PendingSubmission(PendingSubmission.NewId(), _text));
        Console.WriteLine($"// replay of {def.Id}: {_text.Length} characters");
    }

    [Benchmark]
    public int Encode() => _run.Encode().Length;

    [Benchmark]
    public int QueueWrite()
    {
        Ranking.AddPending(new PendingSubmission(PendingSubmission.NewId(), _text));
        return Ranking.PendingMax;
    }

    [Benchmark]
    public int EncodeAndQueue()
    {
        Ranking.AddPending(new PendingSubmission(PendingSubmission.NewId(), _run.Encode()));
        return Ranking.PendingMax;
    }
}
