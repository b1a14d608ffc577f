using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>
/// The settings' tap-along: a click track played through the same clock as a run, with the
/// player's current offset, so the taps are measured exactly as a run would judge them; the
/// stage's song comes back when it stops.
/// </summary>
public sealed class TapAlong
{
    private readonly MusicPlayer _music;
    private readonly Action<double> _startClock;
    private readonly Func<float> _menuVolume;
    private AudioClip? _clicks;
    private AudioClip? _songBefore;

    /// <param name="startClock">Schedules the song from a song time, as a run does.</param>
    /// <param name="menuVolume">The menus' share of the music volume, restored when the clicks stop.</param>
    public TapAlong(MusicPlayer music, Action<double> startClock, Func<float> menuVolume)
    {
        _music = music;
        _startClock = startClock;
        _menuVolume = menuVolume;
    }

    public void Start()
    {
        if (_clicks == null)
        {
            _songBefore = _music.Clip;
            _clicks = TapCalibration.MakeClicks();
        }
        _music.Stop();
        _music.SetClip(_clicks);
        // The clicks must be heard even with the music turned down.
        _music.Volume = Math.Max(0.5f, Settings.MusicVolume);
        _startClock(0);
    }

    public void Stop()
    {
        _music.Stop();
        if (_songBefore != null)
            _music.SetClip(_songBefore);
        _songBefore = null;
        _clicks?.Destroy();
        _clicks = null;
        _music.Volume = _menuVolume() * Settings.MusicVolume;
        _startClock(0);
    }
}
