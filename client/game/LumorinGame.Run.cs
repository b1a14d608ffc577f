using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;

namespace Lumorin.Game;

// The controller's side of a run: starting stages and attempts, the button in each mode, deaths,
// continues, the clear, pause and resume. The run itself is the driver's.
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
        _songs.TakePending();
        // Once, at the first stage played in a window: how the presses are read.
        if (!Capturing && Window.IsOpen && !_pressTimingLogged)
        {
            Log.Info(Input.PressTiming);
            _pressTimingLogged = true;
        }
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
                Progress.LastStageId = Level.Def.Id ?? "";
            }
        }
        _run.Attempt = 1;
        _run.ClearCheckpoints();
        Hud?.SetPractice(_run.Practice, PlaceCheckpoint, UndoCheckpoint);
        _race.Load();
        _scene.ShowRun();
        BeginAttempt();
    }

    /// <summary>Restarts the current stage from tick 0.</summary>
    public void BeginAttempt()
    {
        _run.BeginAttempt();
        _scene.ResetAttempt(Capturing ? 0 : Progress.NotesMask(Level.Def), BeatGuideLevel());
        _scene.HudForAttempt(_run, Progress.BestPercent(Level.Def));
        if (!_run.Practice && !Capturing)
            Progress.AddAttempt(Level.Def);
        _race.Seek(0);
        StartPlaying(0);
        BeginCaptureAttempt();
    }

    /// <summary>
    /// After the death pause with a checkpoint: the driver rewinds to two seconds before it, the
    /// views start the attempt over with the notes found before it, and the song picks up there.
    /// </summary>
    private void ContinueFromCheckpoint()
    {
        _run.ResumeFromCheckpoint();
        if (!_run.Practice)
            Progress.AddAttempt(Level.Def);
        _scene.ResetAttempt(Progress.NotesMask(Level.Def), BeatGuideLevel());
        _scene.Notes?.ResetFx(_run.NotesCollected());
        if (_scene.HudForContinue(_run))
            _race.Seek(_run.Score.Score);
        StartPlaying(_run.State.Tick / 240.0);
    }

    /// <summary>
    /// The beat guide of this attempt: the player's choice, or when none was made, the marks on the
    /// first stage until it is cleared once (a new player learns the beat there). Never in a capture.
    /// </summary>
    private int BeatGuideLevel()
    {
        if (Capturing)
            return Settings.BeatGuideOff;
        bool firstStageOfFreshProfile = StageIndex == 0 && !Progress.Cleared(Level.Def);
        return Settings.BeatGuideFor(firstStageOfFreshProfile);
    }

    /// <summary>
    /// The restart key: the attempt starts over at once, from the start, or in practice from the
    /// last checkpoint unless <paramref name="fromStart"/> (Shift). From the start, the
    /// checkpoints go too: they belong to the attempt they were saved in.
    /// </summary>
    public void QuickRestart(bool fromStart)
    {
        if (Capturing || _mode is not (Mode.Playing or Mode.Dying or Mode.Paused))
            return;
        ClosePauseScreen();
        // A play-test starts over from the column it was started at, and records nothing.
        if (_playTest != null)
        {
            _run.Attempt += 1;
            Juice.Slow = 1f;
            BeginPlayTestAttempt();
            return;
        }
        if (!_run.Practice)
            Progress.RecordPercent(Level.Def, _run.State.Percent(Level));
        _run.Attempt += 1;
        if (_run.Practice && !fromStart && _run.Checkpoints.Count > 0)
        {
            ContinueFromCheckpoint();
            return;
        }
        _run.ClearCheckpoints();
        BeginAttempt();
    }

    /// <summary>Play from a song time: the camera on the runner, the song at full volume.</summary>
    private void StartPlaying(double fromSongTime)
    {
        _camera.Place(0, true, false, _run.State);
        SetMode(Mode.Playing);
        _music.Volume = Settings.MusicVolume;
        StartClock(fromSongTime);
    }

    /// <summary>The HUD's practice button: a checkpoint here, or on the next landing.</summary>
    public void PlaceCheckpoint()
    {
        if (_mode == Mode.Playing)
            _run.PlaceCheckpoint();
    }

    /// <summary>The HUD's practice undo: the waiting request, else the last checkpoint.</summary>
    public void UndoCheckpoint()
    {
        if (_mode == Mode.Playing)
            _run.UndoCheckpoint();
    }

    /// <summary>Inputs come from this replay instead of the player (headless runs, captures).</summary>
    public void SetAutoReplay(Replay? replay) => _run.SetAutoReplay(replay);

    private void StartClock(double fromSongTime) => _run.StartClock(fromSongTime);

    /// <param name="dt">The frame's step, a long stall taken as a tenth of a second.</param>
    /// <param name="frameDelta">The frame's whole time, for the frame statistics.</param>
    private void HandleInput(float dt, float frameDelta)
    {
        _button.Collect();
        if (Capturing)
        {
            // The run plays itself: no button, no pause.
            if (_mode == Mode.Playing)
            {
                _run.CountFrame(frameDelta);
                _run.Play(dt, false, false, false);
            }
            return;
        }
        bool pressed = _button.Pressed;
        Vector2 position = _button.PressPosition;
        // The pause button answers a click whether or not the mouse jumps.
        if (Input.PointerDown && _mode is (Mode.Playing or Mode.Dying) && _scene.IsOnPauseButton(Input.PointerPosition))
        {
            Pause();
            return;
        }
        // While a text field has the keys, Escape ends the edit and every other key is a letter.
        bool typing = _screens.Root.System?.Focus is InputField;
        if (!typing && TapInput.PausePressed(_keys) && BackKey())
            return;
        if (_mode is (Mode.Playing or Mode.Dying or Mode.Paused) && ((!typing && _keys.Down(GameAction.Restart)) || TapInput.RestartPressed))
        {
            QuickRestart(Input.Held(Key.Shift));
            return;
        }
        if (_mode != Mode.Playing)
            return;
        if (!typing && _keys.Down(GameAction.PlaceCheckpoint))
            PlaceCheckpoint();
        if (!typing && _keys.Down(GameAction.UndoCheckpoint))
            UndoCheckpoint();
        _run.CountFrame(frameDelta);
        _run.Play(dt, _button, pressed && _scene.IsOnHudButton(position));
    }

    /// <summary>Escape or P: the top screen first, then the mode's own answer. True when it was taken.</summary>
    private bool BackKey()
    {
        if (_playTest != null && _mode is Mode.Playing or Mode.Dying or Mode.Cleared)
        {
            ReturnToEditor();
            return true;
        }
        if (_screens.Back())
            return true;
        switch (ModeRules.Of(_mode).Back)
        {
            case ModeRules.BackKey.Title:
                ShowTitle();
                return true;
            case ModeRules.BackKey.Pause:
                Pause();
                return true;
            case ModeRules.BackKey.Resume:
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
        _sounds.Death();
        Haptics.Death();
        // With fewer flashes asked for, the camera stays steady through a death.
        if (!Settings.ReduceFlashing)
            _camera.Shake(Settings.Effects == 0 ? 0.2f : 0.55f);
        _capture?.EndAfter(CaptureRun.DeathTail);
        if (!_run.Practice && !Capturing && _playTest == null)
        {
            Progress.RecordPercent(Level.Def, _run.State.Percent(Level));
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
        if (_playTest != null)
            BeginPlayTestAttempt();
        else if (_run.Checkpoints.Count > 0)
            ContinueFromCheckpoint();
        else
            BeginAttempt();
    }

    /// <summary>The end of a stage: the clear is recorded, and the results open after a short delay.</summary>
    private void Clear()
    {
        SetMode(Mode.Cleared);
        _sounds.Win();
        _capture?.EndAfter(CaptureRun.ClearTail);
        // A play-test's clear is the editor's business: nothing is recorded or sent.
        if (_playTest == null)
            _clear.Record(Capturing);
    }

    public void Pause()
    {
        if (_mode is not (Mode.Playing or Mode.Dying))
            return;
        // A play-test has no pause screen: its way out is the editor.
        if (_playTest != null)
        {
            ReturnToEditor();
            return;
        }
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
        _run.ResumeWithLeadIn();
        _camera.Place(0, true, false, _run.State);
    }

    public void GoHome()
    {
        // A play-test's "Home" is the editor it came from.
        if (_playTest != null)
        {
            ReturnToEditor();
            return;
        }
        if (!_run.Practice && _mode is (Mode.Playing or Mode.Dying or Mode.Paused))
            Progress.RecordPercent(Level.Def, _run.State.Percent(Level));
        Prefs.SaveIfChanged();
        ShowTitle();
    }

    /// <summary>The current attempt as a replay: identity, claimed score and every held tick.</summary>
    public Replay BuildReplay() => _run.BuildReplay(_runner.Character.Id, _runner.Look, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>Bit i set for each note i (below 32) collected in this attempt.</summary>
    public int NotesCollected() => _run.NotesCollected();
}
