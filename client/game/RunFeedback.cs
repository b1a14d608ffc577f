using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Game;

/// <summary>
/// What the run driver reports, passed on to the HUD, the stage views, the race, the sounds and
/// the haptics; a death and a clear go on to the controller, an attempt's record to the play log.
/// </summary>
public sealed class RunFeedback : IRunEvents
{
    private readonly StageScene _scene;
    private readonly GameSounds _sounds;
    private readonly Action _died;
    private readonly Action _cleared;
    private RunDriver _run = null!;
    private RaceTargets _race = null!;
    private PlayStats _stats = null!;

    /// <param name="died">The controller's death: the mode, the song, the records.</param>
    /// <param name="cleared">The controller's clear: the mode, the records, the results.</param>
    public RunFeedback(StageScene scene, GameSounds sounds, Action died, Action cleared)
    {
        _scene = scene;
        _sounds = sounds;
        _died = died;
        _cleared = cleared;
    }

    /// <summary>The driver that reports here, the race it feeds and the stats it keeps (all made after this).</summary>
    public void Attach(RunDriver run, RaceTargets race, PlayStats stats)
    {
        _run = run;
        _race = race;
        _stats = stats;
    }

    private Vector2 Feet => StageScene.Feet(_run.State);

    void IRunEvents.OnJudged(Grade grade, double offsetMs)
    {
        // Only a real attempt's presses say how the player times: not practice, not a capture.
        if (_run.PlayRecord is { Practice: false })
            _stats.Pressed(offsetMs, Settings.InputOffsetMs);
        int combo = _run.Score.Combo;
        Vector2 feet = Feet;
        if (grade == Grade.Perfect)
            Haptics.Perfect();
        int tier = _scene.Fever?.OnCombo(combo, grade) ?? -1;
        bool banner = false;
        if (_scene.Hud is { } hud)
        {
            Vector2 at = _scene.ToScreen(new Vector2(feet.X, feet.Y + 1f));
            hud.ShowJudge(grade, offsetMs, at.X, at.Y);
            banner = hud.SetScore(_run.Score, tier >= 1 ? FeverFx.TierNames[tier] : null);
        }
        // A target's banner is a banner too: the bloom stays quiet under it.
        banner |= _race.Pass(banner);
        var judgement = new Judgement
        {
            Grade = grade,
            OffsetMs = offsetMs,
            Combo = combo,
            Tier = tier,
            Feet = feet,
            Quiet = banner,
            Effects = Settings.Effects,
        };
        _scene.Views.Judged(judgement);
        if (judgement.Just)
            _sounds.Just();
        if (tier == 3)
            _sounds.Fever();
    }

    void IRunEvents.OnLaunched(SimEvent e)
    {
        _scene.Views.Launched(e, Feet);
        if (e == SimEvent.Jump && _scene.Hud is { HintShown: true } hud)
        {
            hud.ShowHint(false);
            FirstRunHint.Done();
        }
    }

    void IRunEvents.OnLanded(bool replaying)
    {
        _scene.Views.Landed();
        if (!replaying)
            Haptics.Land();
    }

    void IRunEvents.OnTrailTick() => _scene.Views.TrailTick(_run.State);

    void IRunEvents.OnNoteCollected(int note)
    {
        Vector2 at = _scene.Notes?.Position(note) ?? Feet;
        _scene.Views.NoteCollected(note, at);
        _scene.Hud?.NoteBanner(_run.NotesCollectedCount(), _run.NoteCount);
        Haptics.Perfect();
        _sounds.Note();
    }

    void IRunEvents.OnProgress(int percent) => _scene.Hud?.SetProgress(percent);

    void IRunEvents.OnDied()
    {
        _died();
        _scene.Hud?.Flash(Settings.ReduceFlashing ? 0.15f : 0.5f);
        _scene.Views.Died(Feet);
    }

    void IRunEvents.OnCleared()
    {
        _cleared();
        _scene.Views.Cleared(Feet);
    }

    void IRunEvents.OnCheckpointSaved(in SimState at)
    {
        _scene.Markers?.Place(at);
        _scene.Hud?.SetAttempt(_run.Attempt, _run.Practice, at.Percent(_run.Level), false);
    }

    void IRunEvents.OnCheckpointUndone(int lastPercent)
    {
        _scene.Markers?.RemoveLast();
        _scene.Hud?.SetAttempt(_run.Attempt, true, lastPercent, false);
    }

    void IRunEvents.OnCheckpointsCleared() => _scene.Markers?.Clear();

    void IRunEvents.OnCheckpointCount(int count, bool pending) => _scene.Hud?.SetCheckpoints(count, pending);

    void IRunEvents.OnRunUpDone(int checkpointPercent) =>
        _scene.Hud?.SetAttempt(_run.Attempt, _run.Practice, checkpointPercent, false);

    void IRunEvents.OnPlayEnded(PlayRecord record, FrameStats frames)
    {
        RhythmScore s = _run.Score;
        _stats.AttemptEnded(record.Stage, record.Practice
            ? null
            : new RunStat(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), record.Cleared, record.Pct, s.Score, s.Accuracy, s.Judged));
        DiagWatch.Played(record, frames);
    }
}
