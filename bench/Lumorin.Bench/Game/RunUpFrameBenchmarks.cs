using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// Frames of the run-up replayed after a continue, at 1920 × 1080 (run under a display): the game
/// dies after its first checkpoint over and over, so most frames replay the two seconds before it.
/// The setup times 1,200 run-up frames one by one and prints their median and 99th percentile, to
/// set beside the play frame's figures.
/// </summary>
[MemoryDiagnoser]
public class RunUpFrameBenchmarks
{
    private PlayRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlayRig();
        LumorinGame game = _rig.Game;
        game.StartStage(0);
        game.SetAutoReplay(_rig.SolvedRoute());
        for (int i = 0; i < 60 * 300 && game.Run.Checkpoints.Count == 0; i++)
            _rig.Frame();
        game.SetAutoReplay(new Replay());
        for (int i = 0; i < 60 * 120 && !game.Run.InRunUp; i++)
            _rig.Frame();
        if (!game.Run.InRunUp)
            throw new InvalidOperationException("no continue");
        _rig.Report("run-up frames on " + game.Level.Def.Id,
            counts: () => game.Run.InRunUp && game.CurrentMode == LumorinGame.Mode.Playing);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Close();

    /// <summary>One frame of the death-and-continue cycle, most of it the run-up's replay.</summary>
    [Benchmark]
    public void CycleFrame() => _rig.Frame();
}
