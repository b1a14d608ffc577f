using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Audio;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;

namespace Lumorin.Game;

// The controller's side of a run: starting stages and attempts, the button in each mode, deaths,
// pause and resume. The run itself is the driver's.
public sealed partial class LumorinGame
{
    public void StartStageNow(int index)
    {
        CloseScreens();
        // A stage that does not build sends the player back to the title, which offers one that does.
        if (!LoadStage(index))
        {
            ShowTitle();
            return;
        }
        ApplyPendingSong();
        _run.Practice = !Capturing && Settings.Practice;
        if (_run.Practice)
        {
            _run.FromStart = false;
        }
        else
        {
            _run.FromStart = !Capturing && Settings.RestartFromStart;
            if (!Capturing)
            {
                Progress.LastStage = index;
                Progress.LastStageId = _level.Def.Id ?? "";
            }
        }
        _run.Attempt = 1;
        _run.ClearCheckpoints();
        _hud?.SetPractice(_run.Practice, PlaceCheckpoint, UndoCheckpoint);
        LoadGhost();
        LoadLadder();
        ShowRunViews();
        BeginAttempt();
    }

    /// <summary>Restarts the current stage from tick 0.</summary>
    public void BeginAttempt()
    {
        _run.BeginAttempt();
        ResetRunViews();
        if (!_run.Practice && !Capturing)
            Progress.AddAttempt(_level.Def);

        SeekLadder(0);
        PlaceCamera(0, true);
        SetMode(Mode.Playing);
        _music.Volume = Settings.MusicVolume;
        StartClock(0);
        BeginCaptureAttempt();
    }

    /// <summary>Inputs come from this replay instead of the player (headless runs, captures).</summary>
    public void SetAutoReplay(Replay? replay) => _run.SetAutoReplay(replay);

    private void StartClock(double fromSongTime)
    {
        _run.InputOffsetMs = inputOffsetMs;
        _run.StartClock(fromSongTime);
    }

    private void HandleInput(float dt)
    {
        if (Capturing)
        {
            // The run plays itself: no button, no pause.
            if (_mode == Mode.Playing)
                _run.Play(dt, false, false, false);
            return;
        }
        bool pressed = TapInput.PressedAt(out Vector2 position);
        bool held = TapInput.Held;
        if (pressed && _mode is (Mode.Playing or Mode.Dying) && IsOnPauseButton(position))
        {
            Pause();
            return;
        }
        // While a text field has the keys, Escape ends the edit and P is a letter: neither is the back key.
        if (TapInput.PausePressed && _uiRoot.System?.Focus is not InputField && BackKey())
            return;
        if (_mode != Mode.Playing)
            return;
        _run.Play(dt, pressed, held, pressed && IsOnHudButton(position));
    }

    /// <summary>Escape or P: the top screen first, then the mode's own answer. True when it was taken.</summary>
    private bool BackKey()
    {
        if (_screens.Back())
            return true;
        switch (_mode)
        {
            case Mode.Select or Mode.Characters or Mode.Settings or Mode.Ranking or Mode.Wardrobe or Mode.Cleared:
                ShowTitle();
                return true;
            case Mode.Playing or Mode.Dying:
                Pause();
                return true;
            case Mode.Paused:
                Resume();
                return true;
            default:
                return false;
        }
    }

    private void Die()
    {
        SetMode(Mode.Dying);
        _music.Stop();
        PlayEffect(_dieClip, 1f);
        Haptics.Death();
        _shake = Settings.Effects == 0 ? 0.2f : 0.55f;
        _capture?.EndAfter(CaptureRun.DeathTail);
        if (!_run.Practice && !Capturing)
        {
            Progress.RecordPercent(_level.Def, _run.State.Percent(_level));
            // An attempt's end is saved at once: a crash must not take the count with it.
            Prefs.SaveIfChanged();
        }
    }

    private void TickDeath()
    {
        Juice.Slow = _modeTime < DeathSlowFor ? DeathSlowScale : 1f;
        // A capture's video ends on the death.
        if (_modeTime >= restartDelay && !Capturing)
            Respawn();
    }

    private void Respawn()
    {
        _run.Attempt += 1;
        Juice.Slow = 1f;
        if (_run.Checkpoints.Count > 0)
            ContinueFromCheckpoint();
        else
            BeginAttempt();
    }

    public void Pause()
    {
        if (_mode is not (Mode.Playing or Mode.Dying))
            return;
        bool dying = _mode == Mode.Dying;
        _run.Pause(dying);
        SetMode(Mode.Paused);
        if (!dying)
            _music.Pause();
        OpenPauseScreen();
    }

    public void Resume()
    {
        if (_mode != Mode.Paused)
            return;
        ClosePauseScreen();
        if (_run.PausedWhileDying)
        {
            Respawn();
            _run.Latch();
            return;
        }
        SetMode(Mode.Playing);
        _run.InputOffsetMs = inputOffsetMs;
        _run.ResumeClock();
    }

    public void GoHome()
    {
        if (!_run.Practice && _mode is (Mode.Playing or Mode.Dying or Mode.Paused))
            Progress.RecordPercent(_level.Def, _run.State.Percent(_level));
        Prefs.SaveIfChanged();
        ShowTitle();
    }

    /// <summary>The current attempt as a replay: identity, claimed score and every held tick.</summary>
    public Replay BuildReplay() => _run.BuildReplay(_char.Id, _look, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>Bit i set for each note i (below 32) collected in this attempt.</summary>
    public int NotesCollected() => _run.NotesCollected();

    private void PlayEffect(AudioClip? clip, float volume)
    {
        if (clip != null && Settings.Sfx)
            _sfx.PlayOneShot(clip, volume);
    }
}
