using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The worst play frame there is: the busiest built-in stage at 1920 × 1080 with effects on
/// high, played by the solver's all-Perfect route (any Good would break the combo the tiers climb
/// on) until the fever reaches its top tier and the display has caught up with it. The draw of that frame is
/// measured, frozen, and the setup prints the median and 99th percentile of 1,200 frames played
/// at the top tier, with what they allocate, beside the bare frame. A run that ends drops the tier:
/// the top is reached again before an iteration, never inside the time measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64)]
public class FeverFrameBenchmarks
{
    private PlayRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new PlayRig();
        LumorinGame game = _rig.Game;
        int busiest = _rig.BusiestStage();
        Settings.Effects = 2;
        game.StartStage(busiest);
        Replay route = _rig.SolvedRoute(perfectOnly: true);
        _rig.NeedsRestart = () => game.CurrentMode != LumorinGame.Mode.Playing || Settings.Effects != 2;
        _rig.Restart = () =>
        {
            Settings.Effects = 2;
            game.StartStage(busiest);
            game.SetAutoReplay(route);
        };
        _rig.Restart();
        ReachTopTier();
        _rig.Report($"stage {game.Level.Def.Id} at fever tier {FeverFx.MaxTier}, effects 2", ReachTopTier);
        ReachTopTier();
        _rig.ReportPaired("at the top tier, opaque flat layers without blending (without = blended)",
            () => { ReachTopTier(); _rig.Loop.World.OpaqueLayersUnblended = false; },
            () => { ReachTopTier(); _rig.Loop.World.OpaqueLayersUnblended = true; });
        ReachTopTier();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Close();

    private FeverFx Fever => _rig.Game.Scene.Fever ?? throw new InvalidOperationException("the stage has no fever view");

    private bool AtTop => Fever.Tier == FeverFx.MaxTier && Fever.Shown >= FeverFx.MaxTier;

    /// <summary>Plays (restarting at the end of a run) until the top tier shows at full strength.</summary>
    private void ReachTopTier()
    {
        for (int i = 0; i < 60 * 600; i++)
        {
            if (AtTop && _rig.Game.CurrentMode == LumorinGame.Mode.Playing && Settings.Effects == 2)
                return;
            _rig.Frame();
        }
        throw new InvalidOperationException("the solved route never reached the top fever tier");
    }

    [Benchmark]
    public void TopTierDrawFrame() => _rig.Draw();

    [IterationSetup(Target = nameof(TopTierPlayFrame))]
    public void BackToTheTop()
    {
        if (!AtTop)
            ReachTopTier();
    }

    [Benchmark]
    public void TopTierPlayFrame()
    {
        _rig.Update();
        _rig.Draw();
    }
}
