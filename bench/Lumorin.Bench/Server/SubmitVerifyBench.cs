using BenchmarkDotNet.Attributes;
using Lumorin.Bench.Core;
using Lumorin.Core;
using Lumorin.Server.Boards;

namespace Lumorin.Bench.Server;

/// <summary>
/// Everything the server does to decide one submission of a two-minute clear on one core: decode,
/// stage lookup, the press-rate check, the core's full re-run and the run's input digest.
/// </summary>
[MemoryDiagnoser]
public class SubmitVerifyBench
{
    private StageBook _stages = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        Level level = BenchStages.Course("verify-120", 120, 2);
        string dir = Directory.CreateTempSubdirectory("lumorin-bench-stages-").FullName;
        File.WriteAllText(Path.Combine(dir, "verify-120.json"), StageFile.Write(level.Def));
        _stages = new StageBook(dir, [], _ => { });
        Solver.Result route = BenchStages.Route(level, true);
        var score = new RhythmScore();
        Solver.Replay(level, route.Route, score, 0);
        var replay = new Replay { StageId = level.Def.Id!, StageHash = Replay.LevelHash(level.Def), ClaimedScore = score.Score };
        replay.SetInput(route.Route);
        _text = replay.Encode();
        SubmitCheck.Verdict v = SubmitCheck.Check("bench", _text, _stages, 20, 0);
        if (v.Run is null)
            throw new InvalidOperationException("bench submission refused: " + v.Reason);
        Console.WriteLine("// " + BenchStages.Describe(level) + $"; {replay.Starts.Count} presses, replay text {_text.Length} chars");
    }

    [Benchmark]
    public int Verify() => SubmitCheck.Check("bench", _text, _stages, 20, 0).Run!.Score;
}
