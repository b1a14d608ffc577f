using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The game's resident memory at 1920 × 1080 (needs a display): at the title, in play on the
/// busiest stage, and after each of ten stage loads, printed by the setup, so that growth from one
/// load to the next shows, with what the process holds beside it (the managed heap, the textures
/// on the GPU, the scene's renderers), so that a growth can be told apart. The benchmark itself is
/// the ten loads.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class ResidentMemoryBenchmarks
{
    private const int Loads = 10;
    private PlayRig _rig = null!;
    private int _busiest;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlayRig();
        for (int i = 0; i < 120; i++)
            _rig.Frame();
        long title = Resident();
        _busiest = _rig.BusiestStage();
        _rig.Game.StartStage(_busiest);
        _rig.Game.SetAutoReplay(_rig.SolvedRoute());
        for (int i = 0; i < 600 && _rig.Game.CurrentMode == LumorinGame.Mode.Playing; i++)
            _rig.Frame();
        long play = Resident();
        var after = new List<long>();
        var held = new List<string>();
        for (int i = 0; i < Loads; i++)
        {
            TwoLoads(i);
            after.Add(Resident());
            held.Add(Held());
        }
        Console.WriteLine($"// resident memory: title {Mb(title)}, in play on stage {_rig.Game.Level.Def.Id} {Mb(play)}, "
            + "after each of ten stage loads " + string.Join(", ", after.Select(Mb)));
        Console.WriteLine("// held after each load (managed heap / textures / renderers): " + string.Join(", ", held));
    }

    [Benchmark]
    public void TenStageLoads()
    {
        for (int i = 0; i < Loads; i++)
            TwoLoads(i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The same stages loaded again: what a leak would add shows here, apart from first-time costs.
        Console.WriteLine($"// resident memory after the benchmark's own loads: {Mb(Resident())}, held {Held()}");
        _rig.Close();
    }

    /// <summary>Another stage, then the busiest one again, a few frames drawn after each.</summary>
    private void TwoLoads(int i)
    {
        int count = _rig.Game.Catalog.Stages.Count;
        int other = (_busiest + 1 + i % (count - 1)) % count;
        foreach (int stage in new[] { other, _busiest })
        {
            _rig.Game.LoadStage(stage);
            for (int f = 0; f < 10; f++)
                _rig.Frame();
        }
    }

    private string Held() => $"{Mb(GC.GetTotalMemory(true))} ({Mb(GC.GetGCMemoryInfo().TotalCommittedBytes)} committed) / {Lumorin.Engine.Graphics.GpuTextures.Uploaded} / {_rig.Loop.Scene.Renderers.Count}";

    private static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using Process self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
