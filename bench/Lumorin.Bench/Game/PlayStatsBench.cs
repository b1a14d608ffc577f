using BenchmarkDotNet.Attributes;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The stats file at its bounds (500 presses, 64 stages of 50 runs): what the end of every attempt
/// pays to write it, and what opening the game pays to read it.
/// </summary>
[MemoryDiagnoser]
public class PlayStatsBench
{
    private string _dir = null!;
    private PlayStats _full = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("lumorin-stats-bench-").FullName;
        _full = new PlayStats(Path.Combine(_dir, PlayStats.FileName));
        for (int s = 0; s < PlayStats.MaxStages; s++)
        {
            for (int r = 0; r < PlayStats.MaxRunsPerStage; r++)
            {
                for (int p = 0; p < 10; p++)
                    _full.Pressed(((s * 31 + r * 7 + p) % 90) - 45.123, 0);
                _full.AttemptEnded("stage-" + s, new RunStat(1_767_000_000 + r, r % 3 != 0, 100, 150_000 + r, 0.91234, 40));
            }
        }
        Console.WriteLine($"// stats file {new FileInfo(_full.Path).Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public bool Save() => _full.Save();

    [Benchmark]
    public int Load() => new PlayStats(_full.Path).Presses.Count;
}
