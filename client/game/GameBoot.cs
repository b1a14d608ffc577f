using Lumorin.Engine;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>Start-up of the game: the window, the sound, and the one controller object.</summary>
public static class GameBoot
{
    /// <summary>Draws the title once, prints how long the start took and quits.</summary>
    public const string FirstFrameFlag = "--first-frame";

    public static int Run(string[] args)
    {
        if (!AppData.TryPrepare(out string problem))
        {
            Log.Error(problem);
            return 1;
        }
        if (InviteLinks.HandOver(args))
            return 0;
        // What the title shows but the window need not wait for is read while the window opens.
        Online.Flags.Preload();
        Task<List<(string Path, Core.LevelDef Def)>> builtInStages = Task.Run(StageCatalog.ReadBuiltIn);
        if (!Window.TryOpen(args, "Lumorin", "the game"))
            return 1;
        using AudioSystem audio = AudioSystem.Open();
        var loop = new GameLoop();
        LumorinGame? game = Boot(loop, audio.Mixer, () => audio.OutputLatency, args, builtInStages);
        if (game == null)
        {
            Window.Close();
            return 1;
        }
        if (game.Capture is { } capture)
            return RunCapture(loop, capture);
        if (args.Contains(FirstFrameFlag))
            return RunFirstFrame(loop);
        loop.Run();
        return 0;
    }

    private static int RunFirstFrame(GameLoop loop)
    {
        loop.Step(0);
        double ms = LaunchClock.MillisecondsSinceStart();
        Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame {ms:0} ms"));
        loop.Shutdown();
        return 0;
    }

    /// <summary>Frames as fast as they render, each one a fixed step of game time, until the video is written.</summary>
    private static int RunCapture(GameLoop loop, CaptureRun capture)
    {
        Window.SetTargetFps(0);
        while (!capture.Finished && Window.IsOpen)
            loop.Step(CaptureRun.FrameDelta(1f / 60));
        int code = capture.Finished ? capture.ExitCode : 1;
        capture.Node.Destroy();
        loop.Shutdown();
        return code;
    }

    /// <summary>Creates the controller on an object named "Lumorin" unless the loop already has one.</summary>
    public static LumorinGame? Boot(GameLoop loop, Mixer mixer, Func<double> outputLatency, IReadOnlyList<string>? args = null,
        Task<List<(string Path, Core.LevelDef Def)>>? builtInStages = null)
    {
        if (loop.Scene.Find("Lumorin")?.Get<LumorinGame>() is { IsDestroyed: false } existing)
            return existing;
        var game = loop.Scene.Create("Lumorin").Add<LumorinGame>();
        if (game.Boot(mixer, outputLatency, args, builtInStages))
            return game;
        game.Node.Destroy();
        return null;
    }
}
