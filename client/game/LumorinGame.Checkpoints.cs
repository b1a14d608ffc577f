using Lumorin.Art;
using Lumorin.Core;

namespace Lumorin.Game;

// Checkpoints as the player sees them: the practice buttons, the markers in the world and the
// HUD's lines, and the continue after a death. What is saved and when is the run driver's.
public sealed partial class LumorinGame
{
    private CheckpointMarkers? _cpMarkers;

    public CheckpointMarkers? CheckpointMarkers => _cpMarkers;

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

    /// <summary>
    /// After the death pause with a checkpoint: the driver rewinds to two seconds before it, the
    /// views start the attempt over with the notes found before it, and the song picks up there.
    /// </summary>
    private void ContinueFromCheckpoint()
    {
        _run.ResumeFromCheckpoint();
        if (!_run.Practice)
            Progress.AddAttempt(_level.Def);

        if (_setup != null)
        {
            _setup.NotesFound = Progress.NotesMask(_level.Def);
            _views.ResetAttempt(_setup);
        }
        _noteFx?.ResetFx(_run.NotesCollected());
        SimState cp = _run.Checkpoints.Last;
        if (_hud != null)
        {
            _hud.HideJudge();
            _hud.SetAttempt(_run.Attempt, _run.Practice, cp.Percent(_level), _run.InRunUp);
            _hud.SetScore(_run.Score, null);
            SeekLadder(_run.Score.Score);
            _hud.SetProgress(_run.State.Percent(_level));
            _hud.SetCheckpoints(_run.Checkpoints.Count, false);
        }
        PlaceCamera(0, true);
        SetMode(Mode.Playing);
        _music.Volume = Settings.MusicVolume;
        StartClock(_run.State.Tick / 240.0);
    }

    void IRunEvents.OnCheckpointSaved(in SimState at)
    {
        _cpMarkers?.Place(at);
        _hud?.SetAttempt(_run.Attempt, _run.Practice, at.Percent(_level), false);
    }

    void IRunEvents.OnCheckpointUndone(int lastPercent)
    {
        _cpMarkers?.RemoveLast();
        _hud?.SetAttempt(_run.Attempt, true, lastPercent, false);
    }

    void IRunEvents.OnCheckpointsCleared() => _cpMarkers?.Clear();

    void IRunEvents.OnCheckpointCount(int count, bool pending) => _hud?.SetCheckpoints(count, pending);

    void IRunEvents.OnRunUpDone(int checkpointPercent) =>
        _hud?.SetAttempt(_run.Attempt, _run.Practice, checkpointPercent, false);
}
