/*
 * Runs the game from its boot call with capture options, then reads the written video back with
 * ffprobe and compares it with what the simulation predicts. Run writes the test's stages into a
 * temporary resource folder, points the static Resources.Root at it and restores it afterwards.
 * Expected lengths come from checking the same solved route that the capture plays when no replay
 * is given. The tests need a window, and both ffmpeg and ffprobe must be found on the machine.
 */
using System.Diagnostics;
using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>Whole capture runs in a real window through the real ffmpeg, read back with ffprobe.</summary>
[Collection("Window")]
public class CaptureWindowTests
{
    /// <summary>
    /// One spike at column 8, which a single jump clears.
    /// </summary>
    private static readonly LevelDef Clearable = GameHarness.Stage("hop", "........^" + new string('.', 14));
    /// <summary>
    /// A '#' stands at column 9 in each of the four slash-separated parts, so even the solved route
    /// ends in a death.
    /// </summary>
    private static readonly LevelDef Deadly = GameHarness.Stage("wall", ".........#/.........#/.........#/.........#");

    /// <summary>Runs the game with capture options on the given stages (the built-in ones when none), as its entry point does.</summary>
    private static (int Code, List<string> Log) Run(LevelDef[]? stages, params string[] args)
    {
        var lines = new List<string>();
        void Listen(LogLevel _, string line)
        {
            lock (lines)
                lines.Add(line);
        }
        using var data = new DataFolderScope();
        using var res = new TempFolder("lumorin-res-");
        string oldRoot = Resources.Root;
        // With null the root stays as it is, so the built-in stages are loaded. An array replaces
        // them completely.
        if (stages != null)
        {
            Resources.Root = res.Path;
            Directory.CreateDirectory(res.File("Levels"));
            // The two-digit index in front, as in 00-hop.json, keeps the files in array order when
            // sorted by name.
            for (int i = 0; i < stages.Length; i++)
                File.WriteAllText(Path.Combine(res.Path, "Levels", $"{i:00}-{stages[i].Id}.json"), StageFile.Write(stages[i]));
        }
        Log.Written += Listen;
        try
        {
            // Both window sides are odd. The video comes out as 330x200, since H.264 in its usual
            // 4:2:0 format needs even sides.
            int code = GameBoot.Run([.. args, "--window", "331x201"]);
            return (code, lines);
        }
        finally
        {
            Log.Written -= Listen;
            Resources.Root = oldRoot;
        }
    }

    /// <summary>
    /// Asks ffprobe for one stream ("v:0" or "a:0") as key=value lines and turns them into a
    /// dictionary. -count_frames makes it decode the stream, so nb_read_frames is a real count and
    /// not a header value.
    /// </summary>
    private static Dictionary<string, string> Probe(string file, string stream)
    {
        var info = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-v", "error", "-select_streams", stream, "-count_frames",
            "-show_entries", "stream=codec_name,width,height,r_frame_rate,nb_read_frames,duration", "-of", "default=nw=1", file })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Output is read to its end before waiting; the other way round, a full pipe could block
        // ffprobe and the wait would never return.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
    }

    /// <summary>Frames until the first end: the frames up to the end's tick, then the tail.</summary>
    private static int ExpectedFrames(int endTick, int fps, float tail) =>
        (int)Math.Ceiling(endTick * fps / 240.0) - 1 + (int)Math.Ceiling(tail * fps);

    [WindowFact]
    public void AClearIsWrittenAsH264WithItsTailAndTheSongFile()
    {
        using var dir = new TempFolder();
        using var credit = new TempFolder();
        // The photo is deliberately absent: the capture logs that and still finishes with code 0.
        string creditFile = credit.Write("credit.json", "{\"nickname\":\"Mirae\",\"country\":\"kr\",\"photo\":\"missing.png\"}");
        (int code, List<string> log) = Run([Clearable], "-lumorinCapture", dir.Path, "-lumorinFps", "20", "-lumorinCredit", creditFile);
        Assert.Equal(0, code);
        Assert.Contains(log, l => l.StartsWith("Lumorin credit: no photo: ", StringComparison.Ordinal));

        Dictionary<string, string> v = Probe(dir.File("capture.mp4"), "v:0");
        Assert.Equal("h264", v["codec_name"]);
        Assert.Equal("330", v["width"]);
        Assert.Equal("200", v["height"]);
        Assert.Equal("20/1", v["r_frame_rate"]);
        int finish = ReplayCheck.Run(new Level(Clearable), CaptureRun.SolvedRoute(new Level(Clearable))).FinishTick;
        int frames = int.Parse(v["nb_read_frames"], CultureInfo.InvariantCulture);
        // Ticks run at 240 a second, so a finish at tick 480 and 20 fps gives 480 * 20 / 240 - 1 =
        // 39 frames before the tail. One frame either way is allowed.
        Assert.InRange(frames, ExpectedFrames(finish, 20, CaptureRun.ClearTail) - 1, ExpectedFrames(finish, 20, CaptureRun.ClearTail) + 1);
        // The logged count has no such tolerance: it must equal the frames ffprobe decoded.
        Assert.Contains(log, l => l == $"Lumorin capture: wrote {frames} frames to capture.mp4");

        string[] lines = File.ReadAllText(dir.File("capture.txt")).Split('\n');
        // The empty last entry comes from the newline that ends the file.
        Assert.Equal(["stage=hop", "music=", "offsetMs=0", "fps=20", "bpm=120", ""], lines);
    }

    [WindowFact]
    public void ADeathEndsTheVideoASecondLater()
    {
        using var dir = new TempFolder();
        (int code, _) = Run([Deadly], "-lumorinCapture", dir.Path, "-lumorinFps", "5");
        Assert.Equal(0, code);
        var level = new Level(Deadly);
        ReplayCheck.Result end = ReplayCheck.Run(level, CaptureRun.SolvedRoute(level));
        // Makes sure the route really dies; a clear would be followed by ClearTail instead of
        // DeathTail.
        Assert.False(end.Won);
        // For a lost run FinishTick is the tick of the death.
        int death = end.FinishTick;
        Dictionary<string, string> v = Probe(dir.File("capture.mp4"), "v:0");
        // The 5 fps asked for was raised to the minimum of 10, so the expected frames are counted
        // at 10 as well.
        Assert.Equal("10/1", v["r_frame_rate"]);
        int frames = int.Parse(v["nb_read_frames"], CultureInfo.InvariantCulture);
        Assert.InRange(frames, ExpectedFrames(death, 10, CaptureRun.DeathTail) - 1, ExpectedFrames(death, 10, CaptureRun.DeathTail) + 1);
    }

    [WindowFact]
    public void AMissingEncoderFailsTheRun()
    {
        using var dir = new TempFolder();
        (int code, List<string> log) = Run([Clearable], "-lumorinCapture", dir.Path, "-lumorinFfmpeg", dir.File("no-such-ffmpeg"));
        Assert.NotEqual(0, code);
        Assert.Contains(log, l => l.StartsWith("Lumorin capture: cannot start ffmpeg: ", StringComparison.Ordinal));

        // An encoder that starts and then fails is a failure too.
        string fails = dir.Write("fails.sh", "#!/bin/sh\nexit 3\n");
        // Unix systems start a script only if it has the execute bit, which a newly written file
        // lacks. Without it this would repeat the "cannot start" case.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(fails, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        (code, log) = Run([Clearable], "-lumorinCapture", dir.Path, "-lumorinFfmpeg", fails);
        Assert.NotEqual(0, code);
        Assert.Contains(log, l => l.StartsWith("Lumorin capture: ffmpeg", StringComparison.Ordinal));
    }

    [WindowFact]
    public void TheSongIsLaidUnderTheFirstStagesCapture()
    {
        using var dir = new TempFolder();
        (int code, _) = Run(null, "-lumorinCapture", dir.Path, "-lumorinFps", "10");
        Assert.Equal(0, code);
        string root = AppContext.BaseDirectory;
        // Climbs from the test binaries until the script is found. GetDirectoryName gives null at
        // the top of the drive, which throws here instead of looping for ever.
        while (!File.Exists(Path.Combine(root, "scripts", "capture-with-song")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no scripts folder above the tests");
        var info = new ProcessStartInfo(Path.Combine(root, "scripts", "capture-with-song"), [dir.Path])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        // The script learns through this variable which game to use: the build beside the tests.
        info.Environment["LUMORIN_GAME"] = Path.Combine(AppContext.BaseDirectory, "lumorin.dll");
        using (Process p = Process.Start(info)!)
        {
            // The redirected output is drained first, so the script cannot stall on a full pipe
            // while the test waits for it.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Dictionary<string, string> a = Probe(dir.File("capture-with-song.mp4"), "a:0");
        Assert.Equal("aac", a["codec_name"]);
        // The first stage plays the synthesised beat, made four seconds longer than the stage.
        LevelDef first = StageCatalog.Load().Stages[0];
        double song = new Level(first).Duration + 4;
        double video = double.Parse(Probe(dir.File("capture.mp4"), "v:0")["duration"], CultureInfo.InvariantCulture);
        // The sound stops with whichever is shorter: a song of 64 s under a video of 62 s gives 62
        // s. The last argument is a tolerance in seconds.
        Assert.Equal(Math.Min(song, video), double.Parse(a["duration"], CultureInfo.InvariantCulture), 0.15);
    }
}
