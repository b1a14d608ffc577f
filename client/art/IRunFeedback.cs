using System.Numerics;
using Lumorin.Core;

namespace Lumorin.Art;

/// <summary>
/// What a stage view hears of the run. Every method has an empty default, so a view answers only
/// the moments it shows; feet is the runner's feet in tiles (x including the 0.4 centre offset).
/// </summary>
public interface IRunFeedback
{
    void OnJudged(in Judgement judgement)
    {
    }

    void OnLaunched(SimEvent e, Vector2 feet)
    {
    }

    void OnLanded()
    {
    }

    void OnTrailTick(in SimState s)
    {
    }

    void OnNoteCollected(int note, Vector2 at)
    {
    }

    void OnDied(Vector2 feet)
    {
    }

    void OnCleared(Vector2 feet)
    {
    }
}
