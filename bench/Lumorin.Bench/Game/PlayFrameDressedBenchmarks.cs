using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// As the play frame benchmarks, with the runner in a full outfit and a pet following it.
/// Frames of play on the busiest built-in stage at 1920 × 1080 (run under a display, e.g. Xvfb):
/// the update and the draw measured apart, loading a stage, and what a frame allocates. The setup
/// also plays 1,200 frames one by one and prints their median and 99th-percentile times.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameDressedBenchmarks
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
        Lumorin.Engine.Storage.Prefs.Reopen();
        foreach (var id in (ReadOnlySpan<string>)["glim", "wizardHat", "starShades", "scarf"])
        {
            var item = Wardrobe.ById(id)!;
            Lumorin.Engine.Storage.Prefs.SetInt("cosmetic." + id + ".owned", 1);
            Wardrobe.Equip(item);
        }
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        _mixer = new Mixer { Muted = true };
        _game = GameBoot.Boot(_loop, _mixer, () => 0) ?? throw new InvalidOperationException("no stages");
        StageCatalog catalog = _game.Catalog;
        _busiest = Enumerable.Range(0, catalog.Stages.Count)
            .MaxBy(i => string.Concat(catalog.Stages[i].Segments ?? []).Count(ch => ch is not '.' and not '/'));
        _game.StartStage(_busiest);
        Solver.Result solved = Solver.Solve(_game.Level, false, 0, false);
        _route = new Replay();
        _route.SetInput(solved.Route);
        Restart();
        for (int i = 0; i < 300; i++)
            Frame();
        ReportFrameTimes();
    }

    [GlobalCleanup]
    public void Cleanup() => Window.Close();

    private void Restart()
    {
        _game.StartStage(_busiest);
        _game.SetAutoReplay(_route);
    }

    private void Pump()
    {
        if (_game.CurrentMode != LumorinGame.Mode.Playing)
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
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            Pump();
            sw.Restart();
            _loop.Update(Dt);
            update[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _loop.Draw();
            _loop.Present();
            draw[i] = sw.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(update);
        Array.Sort(draw);
        Console.WriteLine($"// stage {_game.Level.Def.Id}: update median {update[n / 2]:0.000} ms, p99 {update[n * 99 / 100]:0.000} ms; "
            + $"draw median {draw[n / 2]:0.000} ms, p99 {draw[n * 99 / 100]:0.000} ms; {bytes / (double)n:0.0} bytes allocated a frame");
    }

    [Benchmark]
    public void UpdateFrame()
    {
        Pump();
        _loop.Update(Dt);
    }

    [Benchmark]
    public void DrawFrame()
    {
        _loop.Draw();
        _loop.Present();
    }

    /// <summary>Compiling, painting, building the views and synthesising the song of a stage.</summary>
    [Benchmark]
    public void LoadStage()
    {
        _game.LoadStage(_busiest == 0 ? 1 : 0);
        _game.LoadStage(_busiest);
    }
}
