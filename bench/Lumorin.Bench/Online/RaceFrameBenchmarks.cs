using BenchmarkDotNet.Attributes;
using Lumorin.Bench.Game;
using Lumorin.Core;
using Lumorin.Game;
using Lumorin.Online;

namespace Lumorin.Bench.Online;

/// <summary>
/// Play frames of the busiest built-in stage at 1920 × 1080 (under a display, e.g. Xvfb) raced
/// against a ghost of the same route and the offline boards' target ladder, beside the same frames
/// with the ghost off: update and draw apart, with the median and 99th percentile of 1,200 frames
/// printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBenchmarks
{
    private PlayRig _rig = null!;

    // A plain flag: the generated runner sees only this assembly's own types.
    [Params(false, true)]
    public bool WithGhost;

    private GhostKind Ghost => WithGhost ? GhostKind.MyBest : GhostKind.Off;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlayRig(() => Backend.Reset());
        LumorinGame game = _rig.Game;
        int busiest = _rig.BusiestStage();
        game.LoadStage(busiest);
        Level level = game.Level;
        Replay route = _rig.SolvedRoute();
        route.StageId = level.Def.Id ?? "";
        route.StageHash = Replay.LevelHash(level.Def);
        route.ClaimedScore = ReplayCheck.Run(level, route).Score;
        Ghosts.SaveIfBest(level, route);
        Ghosts.Kind = Ghost;
        _rig.NeedsRestart = () => game.CurrentMode != LumorinGame.Mode.Playing;
        _rig.Restart = () =>
        {
            game.StartStage(busiest);
            game.SetAutoReplay(route);
        };
        _rig.Restart();
        if ((game.Targets.Ghost != null) != (Ghost != GhostKind.Off) || game.Targets.Ladder is not { Count: > 0 })
            throw new InvalidOperationException("no race on the run");
        for (int i = 0; i < 300; i++)
            _rig.Frame();
        _rig.Report($"ghost {Ghost}, stage {game.Level.Def.Id}");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Close();

    [Benchmark]
    public void UpdateFrame() => _rig.Update();

    [Benchmark]
    public void DrawFrame() => _rig.Draw();
}
