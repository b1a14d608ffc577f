using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>What the run driver tells whoever shows the run, in the order the ticks happen.</summary>
public interface IRunEvents
{
    void OnJudged(Grade grade, double offsetMs);

    void OnLaunched(SimEvent e);

    void OnLanded(bool replaying);

    void OnTrailTick();

    void OnNoteCollected(int note);

    void OnProgress(int percent);

    void OnDied();

    void OnCleared();
}
