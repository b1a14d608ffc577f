using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// Runs the game frame by frame for the screenshot tours: the sound is rendered in step with the
/// pictures, so every tour takes the same path, and only the frames that are saved are drawn.
/// </summary>
internal sealed class TourStepper
{
    public const float Dt = DevHost.FrameTime;

    private readonly DevHost _host;
    private readonly Mixer _mixer = new() { Muted = true };
    private readonly float[] _buffer = new float[Mixer.Rate];
    private readonly string _dir;
    private readonly Layout.LayoutInspector? _layout;
    private readonly string[] _args;

    private TourStepper(DevHost host, string dir, Layout.LayoutInspector? layout, string[] args)
    {
        _args = args;
        _host = host;
        _dir = dir;
        _layout = layout;
    }

    /// <summary>Asked at every picture: what is wrong with it, or null. A problem fails the tour.</summary>
    public Func<string?>? Check;

    private bool _checkFailed;

    /// <summary>The game this stepper booted, if any: the tour's end destroys it.</summary>
    public LumorinGame? Booted { get; private set; }

    public LumorinGame? Boot()
    {
        // The tour's own arguments reach the game: "--language" picks the language it is shown in.
        Booted = GameBoot.Boot(_host.Loop, _mixer, () => 0, _args);
        // Tours run side by side on one display (the layout check): a window opening elsewhere must not pause this run.
        if (Booted != null)
            Booted.PausesOnFocusLoss = false;
        return Booted;
    }

    /// <summary>
    /// Boots a plain game (no practice, checkpoint deaths, no ghost), starts the first stage and plays a
    /// route through it until the clear screen opens. Null, logged, when the game does not boot or
    /// the stage cannot be cleared.
    /// </summary>
    public (LumorinGame Game, Replay Route)? ClearFirstStage(string tour, bool perfect)
    {
        LumorinGame? game = Boot();
        if (game == null)
            return null;
        Settings.Practice = false;
        Settings.RestartFromStart = false;
        Ghosts.Kind = GhostKind.Off;
        Frames(10);
        game.StartStage(0);
        Replay? route = TourRoutes.Clear(game.Level, perfect);
        if (route == null)
        {
            Log.Error(tour + ": the first stage cannot be cleared");
            return null;
        }
        game.SetAutoReplay(route);
        Until(() => game.ClearOpen != null, 60 * 60 * 5);
        return (game, route);
    }

    /// <summary>
    /// Runs a tour: its folder from the flag, a window, the walk, and everything closed after.
    /// Returns the process exit code.
    /// </summary>
    public static int Run(string[] args, string flag, string what, Func<TourStepper, bool> walk)
    {
        string dir = DevHost.Arg(args, flag, flag.TrimStart('-'))!;
        if (!DevHost.Folder(dir))
            return 1;
        using DevHost? host = DevHost.Open(args, "Lumorin", what);
        if (host == null)
            return 1;
        // With a layout report, every picture is also checked for colliding and unreadable text.
        string? report = DevHost.Arg(args, Layout.LayoutCheck.ReportFlag);
        Layout.LayoutInspector? layout = report == null ? null : new(report, flag.TrimStart('-'));
        var stepper = new TourStepper(host, dir, layout, args);
        try
        {
            return walk(stepper) && !stepper._checkFailed ? host.ExitCode : 1;
        }
        finally
        {
            stepper.Booted?.Node.Destroy();
        }
    }

    public void Frame(bool draw = false)
    {
        Mix();
        if (draw)
            _host.Loop.Step(Dt);
        else
            _host.Loop.Update(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    public bool Until(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Frame();
        }
        return done();
    }

    /// <summary>Draws a frame to settle what is shown, then saves the next one as NAME.png.</summary>
    public void Shot(string name)
    {
        Frame(draw: true);
        string path = Path.Combine(_dir, name + ".png");
        Mix();
        _host.Loop.Update(Dt);
        if (_host.Shot(path))
            Log.Info("saved " + path);
        _layout?.Inspect(_host, name);
        if (Check?.Invoke() is { } problem)
        {
            Log.Error(name + ": " + problem);
            _checkFailed = true;
        }
    }

    /// <summary>The sound of one frame, rendered before the frame runs.</summary>
    private void Mix()
    {
        long target = _mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
        while (_mixer.FramesMixed < target)
            _mixer.Render(_buffer.AsSpan(0, (int)(target - _mixer.FramesMixed)));
    }
}
