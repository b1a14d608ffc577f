using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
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
    private const float Dt = 1 / 60f;
    private readonly float[] _buffer = new float[Mixer.Rate];
    private GameLoop _loop = null!;
    private Mixer _mixer = null!;
    private LumorinGame _game = null!;
    private int _busiest;
    private Replay _route = null!;

    // A plain flag: the generated runner sees only this assembly's own types.
    [Params(false, true)]
    public bool WithGhost;

    private GhostKind Ghost => WithGhost ? GhostKind.MyBest : GhostKind.Off;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Lumorin.Engine.Storage.Prefs.Reopen();
        Backend.Reset();
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        _mixer = new Mixer { Muted = true };
        _game = GameBoot.Boot(_loop, _mixer, () => 0) ?? throw new InvalidOperationException("no stages");
        StageCatalog catalog = _game.Catalog;
        _busiest = Enumerable.Range(0, catalog.Stages.Count)
            .MaxBy(i => string.Concat(catalog.Stages[i].Segments ?? []).Count(ch => ch is not '.' and not '/'));
        _game.LoadStage(_busiest);
        Level level = _game.Level;
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        _route = new Replay { StageId = level.Def.Id ?? "", StageHash = Replay.LevelHash(level.Def) };
        _route.SetInput(solved.Route);
        _route.ClaimedScore = ReplayCheck.Run(level, _route).Score;
        Ghosts.SaveIfBest(level, _route);
        Ghosts.Kind = Ghost;
        Restart();
        if ((_game.Ghost != null) != (Ghost != GhostKind.Off) || _game.Ladder is not { Count: > 0 })
            throw new InvalidOperationException("no race on the run");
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
        Console.WriteLine($"// ghost {Ghost}, stage {_game.Level.Def.Id}: update median {update[n / 2]:0.000} ms, p99 {update[n * 99 / 100]:0.000} ms; "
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
}
