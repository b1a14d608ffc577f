using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumorin.Art;
using Lumorin.Dev;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;

namespace Lumorin.Bench.Art;

/// <summary>
/// One whole frame (fever tick, world pass, present) at 1920 x 1080 with a top-tier show in full
/// swing, at effects level 0 and 2. Needs a display (xvfb-run); the frame cap is off. The setup
/// prints the objects under the camera and the live bits at the peak of twenty warm-up seconds.
/// </summary>
[MemoryDiagnoser]
public class FeverFxBenchmarks
{
    // The show by number (0 fireworks … 7 thunder): generated benchmark code sees only plain types.
    [Params(0, 1, 2, 3, 4, 5, 6, 7)]
    public int ShowIndex;

    [Params(0, 2)]
    public int Effects;

    private GameLoop _loop = null!;
    private ArtKit _art = null!;
    private FeverFx _fever = null!;
    private double _beats;
    private int _combo = 60;

    private FeverShow Show => (FeverShow)ShowIndex;

    [GlobalSetup]
    public void Setup()
    {
        Window.Open(1920, 1080, "bench");
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        var theme = new Theme();
        _art = new ArtKit(theme);
        var cam = _loop.Scene.Create("Camera").Add<Camera>();
        cam.Size = FeverDemo.CameraSize;
        cam.Background = theme.Deep;
        string scene = Show == FeverShow.Constellation ? "tide" : "hills";
        _fever = FeverDemo.Build(_loop.Scene, theme, _art, cam, Show, scene, Effects, 3);
        int peakBits = 0, peakObjects = 0;
        for (int f = 0; f < 1200; f++)
        {
            Frame();
            peakBits = Math.Max(peakBits, _fever.LiveBits);
            peakObjects = Math.Max(peakObjects, cam.Node.Children.Count);
        }
        Console.WriteLine($"// fever {Show} effects {Effects}: peak {peakBits} live bits, {peakObjects} objects under the camera, {_loop.LastDrawnCount} drawn in the last frame");
    }

    [Benchmark]
    public void Frame()
    {
        _beats += 2 * FeverDemo.FrameTime;
        if (Show == FeverShow.Constellation)
            _fever.OnCombo(_combo++, Lumorin.Core.Grade.Perfect);
        _fever.Tick(new Vector2(-5, 0), true, _beats, (float)FeverDemo.PulseAt(_beats), FeverDemo.FrameTime);
        _loop.Step(FeverDemo.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fever.Node.Destroy();
        _loop.Shutdown();
        _art.Dispose();
    }
}
