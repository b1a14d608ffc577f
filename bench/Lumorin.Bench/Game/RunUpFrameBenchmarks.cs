using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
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
    private const float Dt = 1 / 60f;
    private readonly float[] _buffer = new float[Mixer.Rate];
    private GameLoop _loop = null!;
    private Mixer _mixer = null!;
    private LumorinGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Window.Open(1920, 1080);
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        _mixer = new Mixer { Muted = true };
        _game = GameBoot.Boot(_loop, _mixer, () => 0) ?? throw new InvalidOperationException("no stages");
        _game.StartStage(0);
        Solver.Result solved = Solver.Solve(_game.Level, false, 0, false);
        var route = new Replay();
        route.SetInput(solved.Route);
        _game.SetAutoReplay(route);
        for (int i = 0; i < 60 * 300 && _game.Run.Checkpoints.Count == 0; i++)
            Frame();
        _game.SetAutoReplay(new Replay());
        for (int i = 0; i < 60 * 120 && !_game.Run.InRunUp; i++)
            Frame();
        if (!_game.Run.InRunUp)
            throw new InvalidOperationException("no continue");
        ReportRunUpFrames();
    }

    [GlobalCleanup]
    public void Cleanup() => Window.Close();

    private void Pump()
    {
        long target = _mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
        while (_mixer.FramesMixed < target)
            _mixer.Render(_buffer.AsSpan(0, (int)(target - _mixer.FramesMixed)));
    }

    private void Frame()
    {
        Pump();
        _loop.Step(Dt);
    }

    private void ReportRunUpFrames()
    {
        const int n = 1200;
        var update = new double[n];
        var draw = new double[n];
        var sw = new Stopwatch();
        long bytes = 0;
        for (int i = 0; i < n;)
        {
            bool runUp = _game.Run.InRunUp && _game.CurrentMode == LumorinGame.Mode.Playing;
            Pump();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            _loop.Update(Dt);
            double u = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _loop.Draw();
            _loop.Present();
            double d = sw.Elapsed.TotalMilliseconds;
            if (!runUp)
                continue;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            update[i] = u;
            draw[i] = d;
            i++;
        }
        Array.Sort(update);
        Array.Sort(draw);
        Console.WriteLine($"// run-up frames on {_game.Level.Def.Id}: update median {update[n / 2]:0.000} ms, p99 {update[n * 99 / 100]:0.000} ms; "
            + $"draw median {draw[n / 2]:0.000} ms, p99 {draw[n * 99 / 100]:0.000} ms; {bytes / (double)n:0.0} bytes allocated a frame");
    }

    /// <summary>One frame of the death-and-continue cycle, most of it the run-up's replay.</summary>
    [Benchmark]
    public void CycleFrame() => Frame();
}
