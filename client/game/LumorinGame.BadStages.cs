using Lumorin.Core;
using Lumorin.Engine;

namespace Lumorin.Game;

// Stages whose file reads but whose layout does not build: the catalogue checks only the file, so
// the failure shows when the stage loads. It is logged, the stage leaves play for the session, and
// the game goes on with another stage or the title.
public sealed partial class LumorinGame
{
    /// <summary>Catalogue stage <paramref name="index"/> compiled; null (logged, marked unplayable) when it does not build.</summary>
    private Level? CompileStage(int index)
    {
        if (!_catalog.IsPlayable(index))
            return null;
        try
        {
            return new Level(_catalog.Stages[index]);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Log.Error("bad level " + _catalog.Describe(index) + ": " + OneLine(e.Message) + "; it is left out until the game restarts");
            _catalog.MarkUnplayable(index);
            return null;
        }
    }

    /// <summary>
    /// Loads what "PLAY" starts, passing over stages that do not build; the index, or -1 when no
    /// stage is playable and none is loaded.
    /// </summary>
    private int LoadNextToPlay(out bool isNew)
    {
        for (int tries = 0; tries < _catalog.Stages.Count; tries++)
        {
            int next = _catalog.NextStageToPlay(out isNew);
            if (next < 0)
                break;
            if (LoadStage(next))
                return next;
        }
        isNew = false;
        return _level != null && _catalog.IsPlayable(_stage) ? _stage : -1;
    }

    private static string OneLine(string message) =>
        new([.. message.Take(200).Select(static c => char.IsControl(c) ? ' ' : c)]);
}
