using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Ui;

namespace Lumorin.Game;

// The end of a stage: rate the run, record it, pay the coins, keep a clean run as the ghost, then
// open the results after a short delay.
public sealed partial class LumorinGame
{
    private int _clearStars;
    private bool _clearNewBest;
    private readonly List<CharacterDef> _clearUnlocked = [];
    private string _clearCoins = "";
    private string _clearRankNote = "";
    private string _clearRankBig = "";
    private string _clearRetry = "";

    public int ClearStars => _clearStars;
    public bool ClearNewBest => _clearNewBest;
    public string ClearCoins => _clearCoins;
    public string ClearRankNote => _clearRankNote;
    public IReadOnlyList<CharacterDef> ClearUnlocked => _clearUnlocked;
    public ClearScreen? ClearOpen => _screens.Find<ClearScreen>();

    private void Clear()
    {
        SetMode(Mode.Cleared);
        PlayEffect(_winClip, 1f);
        _clearStars = Progress.StarsFor(_run.Score.Accuracy);
        _clearNewBest = false;
        _clearUnlocked.Clear();
        _clearCoins = "";
        _clearRankNote = "";
        _clearRankBig = "";
        _clearRetry = "";
        _capture?.EndAfter(CaptureRun.ClearTail);
        if (_run.Practice || Capturing)
            return;

        var locked = Characters.All.Where(c => !Characters.IsUnlocked(c, _catalog)).ToList();
        LevelDef def = _level.Def;
        bool wasCleared = Progress.Cleared(def);
        _clearNewBest = Progress.RecordClear(def, _run.Score.Score, _clearStars);
        {
            // A run that continued from a checkpoint never becomes a ghost.
            if (_run.Deaths == 0)
                Ghosts.SaveIfBest(_level, BuildReplay());
            _clearCoins = PayForClear(!wasCleared) + NotesLine() + DailyLine();
            // Only runs without a death count for the weekly and monthly ranking.
            if (_run.Deaths > 0)
            {
                _clearRankNote = string.Format(CultureInfo.InvariantCulture,
                    "Cleared with {0} restart{1}: only clears without dying count for the weekly and monthly ranking",
                    _run.Deaths, _run.Deaths == 1 ? "" : "s");
            }
            else
            {
                SubmitClear();
            }
        }
        _clearUnlocked.AddRange(locked.Where(c => Characters.IsUnlocked(c, _catalog)));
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

    /// <summary>Today's challenge, when it is on this stage and still open: done, or how far this run fell short.</summary>
    private string DailyLine()
    {
        DailyChallenge? today = DailyChallenge.Today(_catalog);
        if (today == null || today.StageIndex != _stage || today.Done)
            return "";
        int notes = _run.NotesCollectedCount();
        if (!today.Met(_run.Score, notes))
            return "\nToday's challenge: " + today.Short(_run.Score, notes);
        int paid = Daily.Complete(today);
        int streak = Daily.Streak(today.Date);
        return string.Format(CultureInfo.InvariantCulture, "\nToday's challenge done! +{0}", paid)
            + (streak >= 2 ? string.Format(CultureInfo.InvariantCulture, " · {0}-day streak", streak) : "");
    }

    private void TickCleared()
    {
        if (_modeTime >= ClearScreenDelay && ClearOpen == null)
            ShowClear(_clearStars, _clearNewBest);
    }

    /// <summary>The results of the clear that just happened, with the way on from it.</summary>
    public void ShowClear(int stars, bool newBest)
    {
        CloseScreens();
        // The run is over: its HUD would only show through the results.
        if (_hud != null)
            _hud.Root.Active = false;
        int index = _stage;
        Action? playNormal = _run.Practice
            ? () =>
            {
                Settings.Practice = false;
                StartStage(index);
            }
        : null;
        var screen = new ClearScreen(_uiRoot, _level.Def, _run.Score, stars, _run.Attempt, newBest,
            index + 1 < _catalog.Stages.Count,
            () => StartStage(index + 1), () => StartStage(index), ShowSelect, ShowTitle,
            _clearUnlocked, playNormal, _clearRankNote, _clearCoins);
        if (!_run.Practice && _clearRankBig.Length > 0)
            screen.SetRank(_clearRankBig, _clearRankNote, _clearRetry);
        _screens.Push(screen);
    }
}
