using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Server.Stages;

namespace Lumorin.Bench.Server;

/// <summary>
/// What a publish of the longest built-in stage costs the server before anything is stored: the
/// stage file checked and compiled (<see cref="StageCheck"/>), then judged by a worker of the
/// server's pool under its default bounds (both searches and every tap's window), and the
/// verdict turned into an acceptance or a refusal. The whole request is <see cref="PublishHttpBench"/>.
/// </summary>
[MemoryDiagnoser]
public class PublishVerdictBench
{
    private string _json = "";
    private StageJudge _judge = null!;

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        string longest = Directory.GetFiles(folder, "*.json")
            .OrderByDescending(p => new Level(StageFile.Parse(File.ReadAllText(p))).Duration)
            .First();
        _json = File.ReadAllText(longest);
        var options = new Lumorin.Server.ServerOptions();
        _judge = new StageJudge(StageJudge.ForMachine(), options.VerdictWait, options.VerdictTime, options.VerdictStates);
        var level = new Level(StageFile.Parse(_json));
        StageVerdict v = StageVerdict.Of(level, CancellationToken.None);
        Console.WriteLine($"// {level.Def.Id}: {level.Width} columns, {level.Duration:0.0} s; {v.Kind}, {v.Windows?.Taps.Count ?? 0} taps, "
            + $"refusal {StageJudge.RefusalOf(v)?.Code ?? "none"}");
    }

    [Benchmark]
    public async Task<bool> CheckAndJudge()
    {
        if (StageCheck.Refusal(_json, out _, out Level? level) is not null)
            throw new InvalidOperationException("the built-in stage is refused");
        (StageVerdict? verdict, StageRefusal? refusal) = await _judge.JudgeAsync(level!, CancellationToken.None);
        return verdict is not null && refusal is null;
    }
}
