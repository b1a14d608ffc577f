/*
 * Turns the run driver's reports into feedback for the player: HUD texts, stage effects, sounds
 * and haptics. A judged take-off takes the longest path, because the fever tier feeds the HUD, the
 * HUD's answer decides whether a passed target may show its banner, and both go into the Judgement
 * given to the views. Death and clear first change the controller's own state through Die and
 * Clear and only then tell the views.
 */
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;

namespace Lumorin.Game;

// What the run driver reports, passed on to the HUD, the stage views, the sounds and the haptics.
public sealed partial class LumorinGame : IRunEvents
{
    void IRunEvents.OnJudged(Grade grade, double offsetMs)
    {
        int combo = _run.Score.Combo;
        Vector2 feet = RunnerFeet;
        if (grade == Grade.Perfect)
            Haptics.Perfect();
        // Without a fever view the tier is -1, which gives the HUD no tier name and plays no fever
        // sound.
        int tier = _fever?.OnCombo(combo, grade) ?? -1;
        bool banner = false;
        if (_hud != null)
        {
            // One tile above the feet, so the grade appears over the runner's box rather than at
            // the ground.
            Vector2 at = ToScreen(new Vector2(feet.X, feet.Y + 1f));
            _hud.ShowJudge(grade, offsetMs, at.X, at.Y);
            banner = _hud.SetScore(_run.Score, tier >= 1 ? FeverFx.TierNames[tier] : null);
        }
        // Must follow SetScore, whose result says whether a banner is already up.
        PassTargets(banner);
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
        _views.Judged(judgement);
        if (judgement.Just)
            PlayEffect(_justClip, 0.5f);
        if (tier == 3)
            PlayEffect(_feverClip, 0.6f);
    }

    void IRunEvents.OnLaunched(SimEvent e)
    {
        _views.Launched(e, RunnerFeet);
        // Only a jump ends the first-run hint; other launches leave it showing.
        if (e == SimEvent.Jump && _hud is { HintShown: true })
        {
            _hud.ShowHint(false);
            FirstRunHint.Done();
        }
    }

    void IRunEvents.OnLanded(bool replaying)
    {
        _views.Landed();
        // Replayed landings still reach the views but must not shake the device.
        if (!replaying)
            Haptics.Land();
    }

    void IRunEvents.OnTrailTick() => _views.TrailTick(_run.State);

    void IRunEvents.OnNoteCollected(int note)
    {
        // Falls back to the runner's feet when there is no note view to ask.
        Vector2 at = _noteFx?.Position(note) ?? RunnerFeet;
        _views.NoteCollected(note, at);
        _hud?.NoteBanner(_run.NotesCollectedCount(), _run.NoteCount);
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    void IRunEvents.OnProgress(int percent) => _hud?.SetProgress(percent);

    void IRunEvents.OnDied()
    {
        Die();
        _hud?.Flash();
        _views.Died(RunnerFeet);
    }

    void IRunEvents.OnCleared()
    {
        Clear();
        _views.Cleared(RunnerFeet);
    }
}
