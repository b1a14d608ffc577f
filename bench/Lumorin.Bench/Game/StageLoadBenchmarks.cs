using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// Loading a stage whose recorded song is not decoded yet: the two built-in stages with
/// recordings loaded in turn, so each load decodes its song (only one stays decoded). The setup
/// prints the first load of every built-in stage in a fresh game.
/// </summary>
[MemoryDiagnoser]
public class StageLoadBenchmarks
{
    private GameLoop _loop = null!;
    private LumorinGame _game = null!;
    private int _a, _b;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        _game = GameBoot.Boot(_loop, new Mixer { Muted = true }, () => 0) ?? throw new InvalidOperationException("no stages");
        var stages = _game.Catalog.Stages;
        int[] recorded = Enumerable.Range(0, stages.Count).Where(i => !string.IsNullOrEmpty(stages[i].Music)).ToArray();
        if (recorded.Length < 2)
            throw new InvalidOperationException("two stages with recorded songs are needed");
        (_a, _b) = (recorded[0], recorded[1]);

        // Warm the code paths on one stage, then time each stage's first load.
        _game.LoadStage(_a);
        _game.LoadStage(_b);
        var sw = new Stopwatch();
        var line = new List<string>();
        for (int i = 0; i < stages.Count; i++)
        {
            _game.LoadStage(i == 0 ? 1 : 0);
            _game.LoadStage(i == _a ? _b : _a); // so stage i's song is not the one decoded
            // A first load on its own: the song the warm-up loads started decoding is done by then.
            Thread.Sleep(500);
            sw.Restart();
            _game.LoadStage(i);
            line.Add($"{stages[i].Id} {sw.Elapsed.TotalMilliseconds:0.0} ms");
        }
        Console.WriteLine("// first loads: " + string.Join(", ", line));
    }

    [GlobalCleanup]
    public void Cleanup() => Window.Close();

    [Benchmark(OperationsPerInvoke = 2)]
    public void LoadStageDecodingItsSong()
    {
        _game.LoadStage(_a);
        _game.LoadStage(_b);
    }
}
