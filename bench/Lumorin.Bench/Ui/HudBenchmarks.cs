using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Ui;

namespace Lumorin.Bench.Ui;

/// <summary>
/// The HUD: building it at a stage load, and what a frame of play costs it (one tick with a banner,
/// a judgement and the combo pop animating, plus the score, progress and ghost-gap updates the run
/// driver makes). The per-frame work must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private readonly Theme _theme = new();
    private UiSystem _sys = null!;
    private Hud _hud = null!;
    private readonly RhythmScore _score = new();

    [GlobalSetup]
    public void Setup()
    {
        _ = UiKit.Font().Advance('a', false);
        _sys = new UiSystem();
        _sys.SetScreen(1920, 1080);
        _hud = new Hud(_sys.Root, _theme, null, null);
        _hud.SetBeat(0.5);
        _hud.SetGhost("Mina");
        for (int i = 0; i < 25; i++)
            _score.Add(5);
        _hud.SetScore(_score, null);
        _hud.ShowJudge(Grade.Perfect, 4, 600, 500);
        _hud.Banner("PAST YOUR BEST!");
        _sys.Layout();
    }

    [Benchmark]
    public int Build()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var hud = new Hud(sys.Root, _theme, null, null);
        sys.Layout();
        return hud.Root.Children.Count;
    }

    [Benchmark]
    public int TickAndScore()
    {
        _hud.Tick(1 / 60f);
        bool banner = _hud.SetScore(_score, null);
        _hud.SetProgress(48);
        _hud.SetGhostGap(-320);
        return banner ? 1 : 0;
    }
}
