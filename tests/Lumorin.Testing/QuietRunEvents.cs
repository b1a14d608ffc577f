using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Testing;

/// <summary>A run driver's listener that hears nothing: for tests and benchmarks that only want the run itself.</summary>
public sealed class QuietRunEvents : IRunEvents
{
    public void OnJudged(Grade grade, double offsetMs) { }
    public void OnLaunched(SimEvent e) { }
    public void OnLanded(bool replaying) { }
    public void OnTrailTick() { }
    public void OnNoteCollected(int note) { }
    public void OnProgress(int percent) { }
    public void OnDied() { }
    public void OnCleared() { }
}
