using BenchmarkDotNet.Attributes;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Bench.Game;

/// <summary>
/// Rendered frames of a capture run of the first stage (its solver's route) into the real ffmpeg,
/// at 1280 × 720 and 1920 × 1080 (run under a display, e.g. Xvfb): one operation is one frame
/// drawn, read back and queued for the encoder. The cleanup prints where the time went: readback,
/// waiting for the pipe, the frame itself, and how busy the pipe thread was. The setup times
/// <see cref="TimedFrames"/> frames of the capture from end to end (the encoder's start left out),
/// and the cleanup, once the video is written, times ffmpeg alone on the same arguments fed those
/// frames back from memory, and prints both rates and their ratio.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class CaptureBenchmarks
{
    private const int FramesPerInvoke = 60;
    private const int TimedFrames = 240;
    private const int LeadFrames = 30;
    private GameLoop _loop = null!;
    private LumorinGame _game = null!;
    private CaptureRun _capture = null!;
    private string _dir = "";
    private double _captureFps;

    [Params("1280x720", "1920x1080")]
    public string Size = "1280x720";

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("LUMORIN_DATA", Directory.CreateTempSubdirectory("lumorin-bench-").FullName);
        Lumorin.Engine.Storage.Prefs.Reopen();
        _dir = Directory.CreateTempSubdirectory("lumorin-capture-bench-").FullName;
        string[] wh = Size.Split('x');
        Window.Open(int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture));
        Window.SetTargetFps(0);
        _loop = new GameLoop();
        var mixer = new Mixer();
        _game = GameBoot.Boot(_loop, mixer, () => 0, ["-lumorinCapture", _dir, "-lumorinFps", "30"])
            ?? throw new InvalidOperationException("the capture did not start");
        _capture = _game.Capture!;
        for (int i = 0; i < LeadFrames; i++)
            _loop.Step(CaptureRun.FrameDelta(1 / 60f));
        int from = _capture.FramesWritten;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < TimedFrames && !_capture.Finished; i++)
            _loop.Step(CaptureRun.FrameDelta(1 / 60f));
        _captureFps = (_capture.FramesWritten - from) / clock.Elapsed.TotalSeconds;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void CaptureFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
            _loop.Step(CaptureRun.FrameDelta(1 / 60f));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// capture " + Size + ": " + _capture.Timing());
        int width = _capture.Width, height = _capture.Height, fps = _capture.Fps;
        _game.Node.Destroy();
        Window.Close();
        List<byte[]> frames = FfmpegAlone.Decode(Path.Combine(_dir, CaptureRun.VideoFile), width, height, 60);
        double alone = FfmpegAlone.FramesPerSecond(frames, width, height, fps, TimedFrames);
        Console.WriteLine(System.FormattableString.Invariant(
            $"// capture {Size}: {_captureFps:0.0} fps over {TimedFrames} frames; ffmpeg alone, same arguments and frames: {alone:0.0} fps; ratio {_captureFps / alone:0.00}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        Directory.Delete(_dir, true);
    }
}
