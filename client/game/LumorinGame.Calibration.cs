using Lumorin.Engine.Audio;
using Lumorin.Ui;

namespace Lumorin.Game;

// The settings' music volume and tap-along: both act on the music player and the run's song clock.
public sealed partial class LumorinGame
{
    private AudioClip? _clicks;
    private AudioClip? _songBeforeClicks;

    /// <summary>The playing music follows a new volume setting at once, at the menu's level in menus.</summary>
    public void SetMusicVolume(float v) => _music.Volume = (IsMenu ? menuMusicVolume : 1f) * v;

    private CalibrationHooks CalibrationHooks() => new(StartClicks, StopClicks, () => _clock.SongTime);

    // The click track goes through the same clock as a run, with the player's current offset, so the
    // taps are measured exactly as a run would judge them.
    private void StartClicks()
    {
        if (_clicks == null)
        {
            _songBeforeClicks = _music.Clip;
            _clicks = TapCalibration.MakeClicks();
        }
        _music.Stop();
        _music.SetClip(_clicks);
        // The clicks must be heard even with the music turned down.
        _music.Volume = Math.Max(0.5f, Settings.MusicVolume);
        StartClock(0);
    }

    private void StopClicks()
    {
        _music.Stop();
        if (_songBeforeClicks != null)
            _music.SetClip(_songBeforeClicks);
        _songBeforeClicks = null;
        _clicks?.Destroy();
        _clicks = null;
        _music.Volume = menuMusicVolume * Settings.MusicVolume;
        StartClock(0);
    }
}
