using System.Diagnostics;
using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Engine.World;
using Lumorin.Ui;

namespace Lumorin.Game;

/// <summary>
/// A run rendered into a video: started from the command line, it plays one stage by itself
/// (a recorded replay, or the solver's route) at a fixed frame rate, whatever real time does,
/// hands every frame to an outside encoder and quits when the run is over. The sound is muted;
/// "capture.txt" says which song to lay under the video afterwards.
/// </summary>
public sealed class CaptureRun : Component
{
    public const int DefaultFps = 30;
    public const int MinFps = 10;
    public const int MaxFps = 60;
    public const float DeathTail = 1f;
    public const float ClearTail = 4.3f;
    public const int EncoderWaitMs = 60_000;
    public const string VideoFile = "capture.mp4";
    public const string SongFile = "capture.txt";

    public string Dir = "";
    public int Stage;
    public int Fps = DefaultFps;
    public string Ffmpeg = "ffmpeg";
    public string? CharacterId;
    public Look? Look;
    public Replay? Replay;
    public ChampionCredit.Info? Credit;

    private static CaptureRun? _active;
    private int _frame;
    private bool _recording;
    private double _quitAt = -1;
    private double _clock;

    private bool _begun;
    private int _width;
    private int _height;
    private CaptureEncoder? _encoder;
    private FrameReadback? _readback;
    private int _pendingSlot = -1;
    private ChampionCredit? _credit;
    private long _readTicks;
    private long _finishTicks;
    private bool _software;
    private long _startedAt;

    /// <summary>The running capture, or null in normal play.</summary>
    public static CaptureRun? Active => _active is { IsDestroyed: false } ? _active : null;

    /// <summary>The run is over (written or failed): the loop should stop.</summary>
    public bool Finished { get; private set; }

    /// <summary>0 once the video is written; non-zero for every failure.</summary>
    public int ExitCode { get; private set; }

    public int FramesWritten => _frame;
    public int Width => _width;
    public int Height => _height;
    public ChampionCredit? CreditCard => _credit;

    /// <summary>Seconds of render-loop time spent reading frames back, and in the encoder's pipe.</summary>
    public double ReadSeconds => _readTicks / (double)Stopwatch.Frequency;

    /// <summary>Seconds the render loop waited for the driver to finish drawing frames before reading them.</summary>
    public double FinishSeconds => _finishTicks / (double)Stopwatch.Frequency;
    public double PipeSeconds => _encoder?.WriteSeconds ?? 0;
    public double PipeWaitSeconds => _encoder?.WaitSeconds ?? 0;
    public double WallSeconds => _startedAt == 0 ? 0 : Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;

    /// <summary>The frame time to run: a fixed step while a capture runs, else the real one.</summary>
    public static float FrameDelta(float realDelta) => Active is { } run ? 1f / run.Fps : realDelta;

    /// <summary>
    /// Reads the capture options from <paramref name="args"/>. False for a normal start (no
    /// output folder), and false with <paramref name="failed"/> set when the options cannot be
    /// used: the error is logged and the game must quit with a failure.
    /// </summary>
    public static bool TryStart(Node host, StageCatalog stages, IReadOnlyList<string> args, out CaptureRun? run, out bool failed)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(stages);
        ArgumentNullException.ThrowIfNull(args);
        run = null;
        failed = false;
        string? dir = null, stage = null, fps = null, ffmpeg = null, character = null, replayPath = null, pet = null, wear = null, creditPath = null;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "-lumorinCapture": dir = args[i + 1]; break;
                case "-lumorinStage": stage = args[i + 1]; break;
                case "-lumorinFps": fps = args[i + 1]; break;
                case "-lumorinFfmpeg": ffmpeg = args[i + 1]; break;
                case "-lumorinCharacter": character = args[i + 1]; break;
                case "-lumorinReplay": replayPath = args[i + 1]; break;
                case "-lumorinPet": pet = args[i + 1]; break;
                case "-lumorinWear": wear = args[i + 1]; break;
                case "-lumorinCredit": creditPath = args[i + 1]; break;
            }
        }
        if (dir == null)
            return false;
        int stageIndex = ParseInt(stage, 0);
        int fpsValue = ParseInt(fps, DefaultFps);

        Replay? replay = null;
        if (replayPath != null)
        {
            try
            {
                replay = ReadReplay(replayPath, stages, out stageIndex);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
            {
                Log.Error("Lumorin capture: cannot use replay " + replayPath + ": " + e.Message);
                failed = true;
                return false;
            }
            character ??= replay.Character;
        }

        ChampionCredit.Info? credit = null;
        if (creditPath != null)
        {
            try
            {
                credit = ChampionCredit.Load(creditPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
            {
                Log.Error("Lumorin capture: cannot use credit " + creditPath + ": " + e.Message);
                failed = true;
                return false;
            }
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Lumorin capture: cannot create " + dir + ": " + e.Message);
            failed = true;
            return false;
        }

        run = host.Add(new CaptureRun
        {
            Dir = dir,
            Stage = Math.Clamp(stageIndex, 0, stages.Stages.Count - 1),
            Ffmpeg = ffmpeg ?? "ffmpeg",
            Fps = ClampFps(fpsValue),
            CharacterId = character,
            Look = LookFor(replay, pet, wear),
            Replay = replay,
            Credit = credit,
        });
        _active = run;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Lumorin capture: stage {0} at {1} fps to {2}",
            stages.Stages[run.Stage].Id, run.Fps, dir));
        return true;
    }

    /// <summary>At most 60 frames a second, and 10 for anything at or below 10.</summary>
    public static int ClampFps(int value)
    {
        int fps = Math.Min(MaxFps, value);
        return fps <= MinFps ? MinFps : fps;
    }

    /// <summary>The look to show: the replay's, with the given pet and wear filling empty slots; null for the equipped look.</summary>
    public static Look? LookFor(Replay? replay, string? pet, string? wear)
    {
        Look look;
        if (replay != null)
            look = Look.FromReplay(replay);
        else if (pet != null || wear != null)
            look = Look.None;
        else
            return null;
        if (pet != null && look.Pet == null && Wardrobe.ById(pet) is { Slot: CosmeticSlot.Pet } p)
            look.Pet = p;
        if (wear != null)
        {
            foreach (string part in wear.Split(','))
            {
                if (Wardrobe.ById(part.Trim()) is { } item && item.Slot != CosmeticSlot.Pet && look[item.Slot] == null)
                    look[item.Slot] = item;
            }
        }
        return look;
    }

    /// <summary>The route the capture plays without a replay: perfect take-offs when the solver finds such a clear.</summary>
    public static Replay SolvedRoute(Level level)
    {
        Solver.Result r = Solver.Solve(level, true, 0, false);
        if (!r.Clearable)
            r = Solver.Solve(level, false, 0, false);
        var replay = new Replay { StageId = level.Def.Id ?? "", StageHash = Replay.LevelHash(level.Def) };
        replay.SetInput(r.Route);
        return replay;
    }

    /// <summary>The five lines of "capture.txt" for a stage at a frame rate.</summary>
    public static string SongText(LevelDef def, int fps) => string.Format(CultureInfo.InvariantCulture,
        "stage={0}\nmusic={1}\noffsetMs={2}\nfps={3}\nbpm={4}\n", def.Id, def.Music, def.OffsetMs, fps, def.Bpm);

    /// <summary>Starts recording (once): the song's side file, the credit card, the frame hook.</summary>
    public void Begin(LevelDef def, UiNode uiRoot)
    {
        ArgumentNullException.ThrowIfNull(def);
        if (_begun)
            return;
        _begun = true;
        try
        {
            File.WriteAllText(Path.Combine(Dir, SongFile), SongText(def, Fps));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot write " + SongFile + ": " + e.Message);
            return;
        }
        if (Credit != null)
            _credit = ChampionCredit.Show(uiRoot, Credit);
        _recording = true;
        _startedAt = Stopwatch.GetTimestamp();
        GameLoop.Current?.AddFrameEnd(OnFrameEnd);
    }

    /// <summary>Schedules the end <paramref name="seconds"/> of capture time from now; only the first call counts.</summary>
    public void EndAfter(float seconds)
    {
        if (_quitAt < 0)
            _quitAt = _clock + seconds;
    }

    protected override void Update(float dt) => _credit?.Tick(1f / Fps);

    protected override void OnDestroy()
    {
        GameLoop.Current?.RemoveFrameEnd(OnFrameEnd);
        if (_recording && _encoder != null)
            _encoder.Finish(EncoderWaitMs);
        _recording = false;
        ReleaseReadback();
        _credit?.Destroy();
        if (_active == this)
            _active = null;
    }

    // After each rendered frame, before it is shown: the back buffer still holds it.
    private void OnFrameEnd()
    {
        if (!_recording)
            return;
        if (_encoder == null && !StartEncoder())
            return;
        if (_encoder!.Error is { } broken)
        {
            Fail("ffmpeg stopped taking frames: " + broken);
            return;
        }
        int slot = _encoder.NextSlot();
        long from = Stopwatch.GetTimestamp();
        // A software renderer draws a frame only when asked for its pixels: wait for that apart, so
        // the timing tells the drawing from the copy. A GPU is left to overlap them.
        if (_software)
        {
            FrameReadback.FinishDrawing();
            long drawn = Stopwatch.GetTimestamp();
            _finishTicks += drawn - from;
            from = drawn;
        }
        _readback!.Start(slot);
        // The frame before is mapped only now, a frame after its copy began, so the driver had a
        // frame's time to finish it before anyone waits for it.
        bool sent = SubmitPending();
        _readTicks += Stopwatch.GetTimestamp() - from;
        if (!sent)
            return;
        _pendingSlot = slot;
        _frame++;
        _clock = _frame / (double)Fps;
        if (_quitAt >= 0 && _quitAt <= _clock + 1e-9)
            Stop();
    }

    private bool StartEncoder()
    {
        _width = Window.Width & ~1;
        _height = Window.Height & ~1;
        try
        {
            _software = SoftwareRasteriser.IsSoftware(Window.Renderer);
            _readback = new FrameReadback(_width, _height, CaptureEncoder.RingSize);
            _encoder = CaptureEncoder.Start(Ffmpeg, EncoderArguments(_width, _height, Fps, Path.Combine(Dir, VideoFile)), _width, _height);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _recording = false;
            Log.Error("Lumorin capture: cannot start ffmpeg: " + e.Message);
            Quit(1);
            return false;
        }
    }

    /// <summary>
    /// Raw frames in as they are read back (blue, green, red, padding), top row first (the pipe
    /// writer sends the rows in that order), H.264 out. The fast preset keeps the encoder ahead of
    /// the renderer at full HD.
    /// </summary>
    public static string[] EncoderArguments(int width, int height, int fps, string output) =>
    [
        "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "bgr0",
        "-s", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"),
        "-r", fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-crf", "20", output,
    ];

    /// <summary>Where the capture's time went, for the log and the benchmarks.</summary>
    public string Timing()
    {
        double wall = Math.Max(1e-9, WallSeconds);
        return string.Format(CultureInfo.InvariantCulture,
            "{0} frames in {1:0.0} s ({2:0.0} fps): the driver finishing the drawing {3:P0}, readback {4:P0}, waiting for the pipe {5:P0}, the rest of the frame {6:P0}; the pipe thread wrote for {7:P0}",
            _frame, wall, _frame / wall, FinishSeconds / wall, ReadSeconds / wall, PipeWaitSeconds / wall,
            1 - (FinishSeconds + ReadSeconds + PipeWaitSeconds) / wall, PipeSeconds / wall);
    }

    /// <summary>Hands the encoder the frame read back last; false (and the capture failed) when the driver cannot map it.</summary>
    private bool SubmitPending()
    {
        if (_pendingSlot < 0)
            return true;
        IntPtr frame = _readback!.Map(_pendingSlot);
        if (frame == IntPtr.Zero)
        {
            Fail("the driver could not map a read-back frame");
            return false;
        }
        _encoder!.Submit(frame);
        _pendingSlot = -1;
        return true;
    }

    private void ReleaseReadback()
    {
        _readback?.Dispose();
        _readback = null;
        _pendingSlot = -1;
    }

    private void Stop()
    {
        if (!SubmitPending())
            return;
        _recording = false;
        Log.Info("Lumorin capture: " + Timing());
        string? problem = _encoder!.Finish(EncoderWaitMs);
        _encoder = null;
        ReleaseReadback();
        if (problem != null)
        {
            Log.Error("Lumorin capture: ffmpeg failed: " + problem);
            Quit(1);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Lumorin capture: wrote {0} frames to {1}", _frame, VideoFile));
        Quit(0);
    }

    private void Fail(string message)
    {
        if (_recording && _encoder != null)
            _encoder.Finish(EncoderWaitMs);
        _encoder = null;
        _recording = false;
        ReleaseReadback();
        Log.Error("Lumorin capture: " + message);
        Quit(1);
    }

    private void Quit(int code)
    {
        ExitCode = code;
        Finished = true;
        GameLoop.Current?.Quit();
    }

    private static Replay ReadReplay(string path, StageCatalog stages, out int index)
    {
        Replay replay = Replay.Decode(File.ReadAllText(path).Trim());
        index = -1;
        for (int i = 0; i < stages.Stages.Count; i++)
        {
            if (string.Equals(stages.Stages[i].Id, replay.StageId, StringComparison.Ordinal))
                index = i;
        }
        if (index < 0)
            throw new ArgumentException("no stage with id " + replay.StageId);
        ReplayCheck.Result check = ReplayCheck.Run(new Level(stages.Stages[index]), replay);
        if (!check.Valid)
            throw new ArgumentException(check.Reason);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Lumorin capture: replay of {0}, score {1:N0}, {2:P1}",
            replay.StageId, check.Score, check.Accuracy));
        return replay;
    }

    private static int ParseInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
