using Lumorin.Core;
using Lumorin.Online;
using Lumorin.Shared;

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

    /// <summary>A checkpoint was saved at this state.</summary>
    void OnCheckpointSaved(in SimState at)
    {
    }

    /// <summary>The last checkpoint was taken back; the percent of the one now last (0 for none).</summary>
    void OnCheckpointUndone(int lastPercent)
    {
    }

    /// <summary>Every checkpoint was dropped (a new stage start).</summary>
    void OnCheckpointsCleared()
    {
    }

    /// <summary>How many checkpoints there are, and whether one waits for the next landing.</summary>
    void OnCheckpointCount(int count, bool pending)
    {
    }

    /// <summary>The run-up after a continue reached the checkpoint: the player has the button again.</summary>
    void OnRunUpDone(int checkpointPercent)
    {
    }

    /// <summary>An attempt's record is closed (death, clear, leaving for a menu): the play log's to keep.</summary>
    void OnPlayEnded(PlayRecord record, FrameStats frames)
    {
    }
}
