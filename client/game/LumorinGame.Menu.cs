/*
 * Starts the menu's song and camera drift when a run ends, then loops both each frame.
 */
namespace Lumorin.Game;

// Menu modes: the stage's song plays on while the camera drifts through the stage.
public sealed partial class LumorinGame
{
    public void EnterMenuMode(Mode mode)
    {
        // Read before SetMode changes the mode; moving between menus with music playing skips the
        // restart below.
        bool wasMenu = IsMenu;
        SetMode(mode);
        HideRunViews();
        if (wasMenu && _music.IsPlaying)
            return;
        _run.ResetState();
        _idleX = 2;
        PlaceCamera(0, true);
        _music.Loop = false;
        _music.Volume = menuMusicVolume * Settings.MusicVolume;
        StartClock(0);
    }

    private void TickMenu(float dt)
    {
        TickPendingRecording();
        _clock.AdvanceClock(dt);
        double length = _music.Clip?.Length ?? 0;
        if (length > 0 && _clock.SongTime > length - 0.2)
            StartClock(0);
        _idleX += 2.5f * dt;
        // On a stage 100 tiles wide the drift wraps past 92, snapping so the camera does not sweep
        // back.
        if (_idleX > _level.Width - 8)
        {
            _idleX = 2;
            PlaceCamera(0, true);
        }
    }
}
