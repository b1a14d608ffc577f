using Lumorin.Engine;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>
/// Runs the game frame by frame for the screenshot tours: the sound is rendered in step with the
/// pictures, so every tour takes the same path, and only the frames that are saved are drawn.
/// </summary>
internal sealed class TourStepper
{
    public const float Dt = 1 / 60f;

    private readonly GameLoop _loop = new();
    private readonly Mixer _mixer = new() { Muted = true };
    private readonly float[] _buffer = new float[Mixer.Rate];
    private readonly string _dir;
    private string? _pendingShot;

    public TourStepper(string dir)
    {
        _dir = dir;
        _loop.AddFrameEnd(SavePending);
    }

    public LumorinGame? Boot() => GameBoot.Boot(_loop, _mixer, () => 0);

    /// <summary>
    /// Runs a tour: its folder from the flag, a window, the walk, and everything closed after.
    /// Returns the process exit code.
    /// </summary>
    public static int Run(string[] args, string flag, string what, Func<TourStepper, bool> walk)
    {
        string dir = Folder(args, flag, flag.TrimStart('-'));
        if (!Window.TryOpen(args, "Lumorin", what))
            return 1;
        try
        {
            return walk(new TourStepper(dir)) ? 0 : 1;
        }
        finally
        {
            LumorinGame.Instance?.Node.Destroy();
            Window.Close();
        }
    }

    /// <summary>The folder named after the flag, created.</summary>
    private static string Folder(string[] args, string flag, string fallback)
    {
        int at = Array.IndexOf(args, flag);
        string dir = at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Frame(bool draw = false)
    {
        long target = _mixer.FramesMixed + (long)Math.Round(Dt * Mixer.Rate);
        while (_mixer.FramesMixed < target)
            _mixer.Render(_buffer.AsSpan(0, (int)(target - _mixer.FramesMixed)));
        if (draw)
            _loop.Step(Dt);
        else
            _loop.Update(Dt);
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
        _pendingShot = Path.Combine(_dir, name + ".png");
        Frame(draw: true);
    }

    private void SavePending()
    {
        if (_pendingShot == null)
            return;
        Screen.SavePng(_pendingShot);
        Log.Info("saved " + _pendingShot);
        _pendingShot = null;
    }
}
