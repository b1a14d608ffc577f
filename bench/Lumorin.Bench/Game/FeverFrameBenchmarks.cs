using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// The worst play frame there is: the busiest built-in stage at 1920 × 1080 with effects on
/// high, played by its solved route (every take-off on the tick, so every one Perfect) until the
/// fever reaches its top tier and the display has caught up with it. The draw of that frame is
/// measured, frozen, and the setup prints the median and 99th percentile of 1,200 frames played
/// at the top tier, with what they allocate.
/// </summary>
[MemoryDiagnoser]
public class FeverFrameBenchmarks
{
    private const float Dt = 1 / 60f;
    private readonly float[] _buffer = new float[Mixer.Rate];
    private GameLoop _loop = null!;
    private Mixer _mixer = null!;
    private LumorinGame _game = null!;
    private int _busiest;
    private Replay _route = null!;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        _mixer = new Mixer { Muted = true };
        _game = GameBoot.Boot(_loop, _mixer, () => 0) ?? throw new InvalidOperationException("no stages");
        StageCatalog catalog = _game.Catalog;
        _busiest = Enumerable.Range(0, catalog.Stages.Count)
            .MaxBy(i => string.Concat(catalog.Stages[i].Segments ?? []).Count(ch => ch is not '.' and not '/'));
        Settings.Effects = 2;
        _game.StartStage(_busiest);
        Solver.Result solved = Solver.Solve(_game.Level, false, 0, false);
        _route = new Replay();
        _route.SetInput(solved.Route);
        Restart();
        ReachTopTier();
        ReportFrameTimes();
        ReachTopTier();
    }

    [GlobalCleanup]
    public void Cleanup() => Window.Close();

    private void Restart()
    {
        Settings.Effects = 2;
        _game.StartStage(_busiest);
        _game.SetAutoReplay(_route);
    }

    private FeverFx Fever => _game.Fever ?? throw new InvalidOperationException("the stage has no fever view");

    private bool AtTop => Fever.Tier == FeverFx.MaxTier && Fever.Shown >= FeverFx.MaxTier;

    /// <summary>Plays (restarting at the end of a run) until the top tier shows at full strength.</summary>
    private void ReachTopTier()
    {
        for (int i = 0; i < 60 * 600; i++)
        {
            if (AtTop && _game.CurrentMode == LumorinGame.Mode.Playing && Settings.Effects == 2)
                return;
            Frame();
        }
        throw new InvalidOperationException("the solved route never reached the top fever tier");
    }

    private void Pump()
    {
        if (_game.CurrentMode != LumorinGame.Mode.Playing || Settings.Effects != 2)
            Restart();
        long target = _mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
        while (_mixer.FramesMixed < target)
            _mixer.Render(_buffer.AsSpan(0, (int)(target - _mixer.FramesMixed)));
    }

    private void Frame()
    {
        Pump();
        _loop.Step(Dt);
    }

    private void ReportFrameTimes()
    {
        const int n = 1200;
        var update = new double[n];
        var draw = new double[n];
        var sw = new Stopwatch();
        int measured = 0;
        long bytes = 0;
        while (measured < n)
        {
            ReachTopTier();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Pump();
            sw.Restart();
            _loop.Update(Dt);
            update[measured] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _loop.Draw();
            _loop.Present();
            draw[measured] = sw.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured++;
        }
        Array.Sort(update);
        Array.Sort(draw);
        Console.WriteLine($"// stage {_game.Level.Def.Id} at fever tier {FeverFx.MaxTier}, effects 2: update median {update[n / 2]:0.000} ms, "
            + $"p99 {update[n * 99 / 100]:0.000} ms; draw median {draw[n / 2]:0.000} ms, p99 {draw[n * 99 / 100]:0.000} ms; "
            + $"{bytes / (double)n:0.0} bytes allocated a frame");
    }

    [Benchmark]
    public void TopTierDrawFrame()
    {
        _loop.Draw();
        _loop.Present();
    }

    [Benchmark]
    public void TopTierPlayFrame()
    {
        if (!AtTop)
            ReachTopTier();
        Pump();
        _loop.Update(Dt);
        _loop.Draw();
        _loop.Present();
    }
}
