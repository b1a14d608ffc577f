using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// Frames of play on the busiest built-in stage at 1920 × 1080 (run under a display, e.g. Xvfb):
/// the update and the draw measured apart, loading a stage, and what a frame allocates. The setup
/// also plays 1,200 frames one by one and prints their median and 99th-percentile times.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private PlayRig _rig = null!;
    private int _busiest;

    /// <summary>The run the benchmarks play: override to dress the runner first.</summary>
    protected virtual void BeforeBoot()
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlayRig(BeforeBoot);
        LumorinGame game = _rig.Game;
        _busiest = _rig.BusiestStage();
        game.StartStage(_busiest);
        Replay route = _rig.SolvedRoute();
        _rig.NeedsRestart = () => game.CurrentMode != LumorinGame.Mode.Playing;
        _rig.Restart = () =>
        {
            game.StartStage(_busiest);
            game.SetAutoReplay(route);
        };
        _rig.Restart();
        for (int i = 0; i < 300; i++)
            _rig.Frame();
        _rig.Report("stage " + game.Level.Def.Id);
        _rig.ReportPaired("opaque flat layers without blending (without = blended)",
            () => _rig.Loop.World.OpaqueLayersUnblended = false, () => _rig.Loop.World.OpaqueLayersUnblended = true);
        AfterSetup(_rig);
    }

    /// <summary>More figures printed once the run is under way: override to measure a variant beside the plain frame.</summary>
    internal virtual void AfterSetup(PlayRig rig)
    {
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Close();

    [Benchmark]
    public void UpdateFrame() => _rig.Update();

    [Benchmark]
    public void DrawFrame() => _rig.Draw();

    /// <summary>Compiling, painting, building the views and synthesising the song of a stage.</summary>
    [Benchmark]
    public void LoadStage()
    {
        _rig.Game.LoadStage(_busiest == 0 ? 1 : 0);
        _rig.Game.LoadStage(_busiest);
    }
}
