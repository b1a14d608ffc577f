using Lumorin.Core;

namespace Lumorin.Game;

// What the run tells the views and the HUD, in one place so the driver reads as rules.
public sealed partial class LumorinGame
{
    private void BuildStageViews()
    {
    }

    private void DestroyStageViews()
    {
    }

    private void ShowRunViews()
    {
    }

    private void HideRunViews()
    {
    }

    private void ResetRunViews()
    {
    }

    private void ShowViews(float dt, double beats, float pulse)
    {
    }

    private void OnJudged(Grade grade, double offsetMs)
    {
        if (grade == Grade.Perfect)
            Haptics.Perfect();
        if (grade == Grade.Perfect && Math.Abs(offsetMs) <= Rhythm.CriticalWindowMs)
            PlayEffect(_justClip, 0.5f);
    }

    private void OnLaunched(SimEvent e)
    {
    }

    private void OnLanded(bool replaying)
    {
        if (!replaying)
            Haptics.Land();
    }

    private void OnTrailTick()
    {
    }

    private void OnNoteCollected(int note)
    {
        Haptics.Perfect();
        PlayEffect(_noteClip, 0.6f);
    }

    private void OnDied()
    {
    }

    private void OnCleared()
    {
    }

    private void OnProgress(int percent)
    {
    }

    private bool IsOnPauseButton(System.Numerics.Vector2 position) => false;

    private bool IsOnHudButton(System.Numerics.Vector2 position) => false;
}
