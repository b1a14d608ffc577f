using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Controls;
using Lumorin.Game;
using Lumorin.Testing;

namespace Lumorin.Bench.Game;

/// <summary>
/// A play frame's press intake without a window: the engine's input sampled, the button's edges
/// taken, and the run stepped a frame with them, with no press, or with a timed press and its
/// release turned into ticks. The intake must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PressIntakeBenchmarks
{
    private const double Dt = 1 / 60.0;
    private long _now;
    private SongClock _clock = null!;
    private RunDriver _run = null!;
    private readonly JumpButton _button = new();

    [GlobalSetup]
    public void Setup()
    {
        _clock = new SongClock(new Mixer { Muted = true }, () => 0, () => _now) { FixedStep = true };
        _run = new RunDriver(_clock, new QuietRunEvents(), () => 0);
        _run.Load(new Level(new LevelDef { Id = "flat", Name = "flat", Segments = [new string('.', 4000)] }));
        Restart();
    }

    private void Restart()
    {
        Input.Reset();
        _run.BeginAttempt();
        _run.StartClock(0);
    }

    private void Frame(bool press)
    {
        if (_run.State.Won)
            Restart();
        _now += (long)(Dt * Stopwatch.Frequency);
        if (press)
        {
            long stamp = _clock.StampAt(_clock.SongTime + Dt / 2);
            Input.SimulateTimed(new InputEdge(InputKind.Key, (int)Key.Space, true, stamp));
            Input.SimulateTimed(new InputEdge(InputKind.Key, (int)Key.Space, false, stamp + 1000));
        }
        Input.BeginFrame();
        _button.Collect();
        _run.Play(Dt, _button, false);
    }

    [Benchmark(Baseline = true)]
    public void NoPress() => Frame(false);

    [Benchmark]
    public void TimedPressAndRelease() => Frame(true);
}
