using BenchmarkDotNet.Attributes;
using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>
/// What make-stages pays per stage: every tap's window on the longest built-in stage, measured on
/// the solver's perfect-only route (the route is found once in the set-up).
/// </summary>
[MemoryDiagnoser]
public class SlackBench
{
    private Level _level = null!;
    private List<int> _taps = null!;

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        _level = Directory.GetFiles(folder, "*.json")
            .Select(p => new Level(StageFile.Parse(File.ReadAllText(p))))
            .OrderByDescending(l => l.Duration)
            .First();
        var input = new Replay();
        input.SetInput(BenchStages.Route(_level, true).Route);
        _taps = Slack.TapsOf(_level, input, 0);
        Slack.Result r = Slack.Measure(_level, _taps, 0);
        Console.WriteLine("// " + BenchStages.Describe(_level)
            + $"; {_taps.Count} taps, narrowest {r.Narrowest}, median {r.Median}, difficulty {r.Difficulty}");
    }

    [Benchmark]
    public double Measure() => Slack.Measure(_level, _taps, 0).Difficulty;
}
