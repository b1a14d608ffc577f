using Lumorin.Engine.Audio;

namespace Lumorin.Game;

// A capture run seen from the controller: its stage starts at once, the run plays itself, and
// the death or the clear schedules the end of the video.
public sealed partial class LumorinGame
{
    private CaptureRun? _capture;

    /// <summary>The capture run being recorded, or null in normal play.</summary>
    public CaptureRun? Capture => _capture;

    private bool Capturing => _capture != null;

    /// <summary>False, with the controller switched off, when capture options were given and cannot be used.</summary>
    private bool TryStartCapture(Mixer mixer, IReadOnlyList<string> args, out bool started)
    {
        started = CaptureRun.TryStart(Node, Catalog, args, out _capture, out bool failed);
        if (failed)
            return false;
        if (!started)
            return true;
        mixer.Muted = true;
        _run.Clock.FixedStep = true;
        _run.Capture = true;
        // The route is known before the first attempt, so nothing of the player's first run (the
        // jump hint) shows.
        LoadStage(_capture!.Stage);
        _run.SetAutoReplay(_capture.Replay ?? CaptureRun.SolvedRoute(Level));
        StartStageNow(_capture.Stage);
        return true;
    }

    private void BeginCaptureAttempt()
    {
        if (_capture == null)
            return;
        _music.Stop();
        _run.Clock.SongTime = 0;
        _capture.Begin(Level.Def, _screens.Root);
    }
}
