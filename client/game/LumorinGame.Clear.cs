using Lumorin.Core;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

// The end of a stage: rate the run, record it, pay the coins, then leave after a short delay.
public sealed partial class LumorinGame
{
    private int _clearStars;
    private bool _clearNewBest;
    private string _clearCoins = "";

    public int ClearStars => _clearStars;
    public bool ClearNewBest => _clearNewBest;
    public string ClearCoins => _clearCoins;

    private void Clear()
    {
        SetMode(Mode.Cleared);
        PlayEffect(_winClip, 1f);
        _clearStars = Progress.StarsFor(_run.Score.Accuracy);
        _clearNewBest = false;
        _clearCoins = "";
        if (_run.Practice)
            return;
        bool wasCleared = Progress.Cleared(_level.Def);
        _clearNewBest = Progress.RecordClear(_level.Def, _run.Score.Score, _clearStars);
        _clearCoins = PayForClear(!wasCleared) + NotesLine();
        // The clear's records and coins are saved at once, like a death's.
        Prefs.SaveIfChanged();
    }

    private string NotesLine()
    {
        LevelDef def = _level.Def;
        if (Progress.NotesTotal(def) == 0)
            return "";
        if (Progress.RecordNotes(def, NotesCollected()))
            return CompleteNoteSet();
        int found = Progress.NotesFound(def);
        return found > 0 ? $"\n♪ {found}/{Progress.NotesTotal(def)} hidden notes found" : "";
    }

    private void TickCleared()
    {
        // The results screen comes later; for now the clear returns to the title after the delay.
        if (_modeTime >= ClearScreenDelay)
            ShowTitle();
    }
}
