using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>
/// The end of a stage: rate the run, record it, pay the coins, keep a clean run as the ghost,
/// send it to the ranking and keep the lines the results show while the ranks come back.
/// </summary>
public sealed class StageClear
{
    private readonly RunDriver _run;
    private readonly StageLoader _stages;
    private readonly Func<Replay> _replay;
    private readonly List<CharacterDef> _unlocked = [];

    public StageClear(RunDriver run, StageLoader stages, Func<Replay> replay)
    {
        _run = run;
        _stages = stages;
        _replay = replay;
    }

    public int Stars { get; private set; }
    public bool NewBest { get; private set; }
    public string Coins { get; private set; } = "";

    /// <summary>The ranking's small line: sending, not counted, the ranks, the rival ahead.</summary>
    public string RankNote { get; private set; } = "";

    /// <summary>The ranking's big line once the week's rank is known; empty until then.</summary>
    public string RankBig { get; private set; } = "";

    /// <summary>The retry button's text when there is a rival to pass; empty otherwise.</summary>
    public string Retry { get; private set; } = "";

    public IReadOnlyList<CharacterDef> Unlocked => _unlocked;

    /// <summary>The ranking's lines changed after the results opened.</summary>
    public event Action? RankChanged;

    /// <summary>
    /// The run just cleared: its stars always; in a real run (not practice, not a capture) the
    /// records, the coins, the ghost, the ranking and the characters it unlocked.
    /// </summary>
    public void Record(bool capturing)
    {
        Stars = Progress.StarsFor(_run.Score.Accuracy);
        NewBest = false;
        _unlocked.Clear();
        Coins = "";
        RankNote = "";
        RankBig = "";
        Retry = "";
        if (_run.Practice || capturing)
            return;

        StageCatalog catalog = _stages.Catalog;
        var locked = Characters.All.Where(c => !Characters.IsUnlocked(c, catalog)).ToList();
        LevelDef def = _stages.Level.Def;
        bool wasCleared = Progress.Cleared(def);
        NewBest = Progress.RecordClear(def, _run.Score.Score, Stars);
        // A run that continued from a checkpoint never becomes a ghost.
        if (_run.Deaths == 0)
            Ghosts.SaveIfBest(_stages.Level, _replay());
        Coins = PayForClear(!wasCleared) + NotesLine() + DailyLine();
        // Only runs without a death count for the weekly and monthly ranking.
        if (_run.Deaths > 0)
        {
            RankNote = Tr.Count("clear.not_ranked_restarts", _run.Deaths);
        }
        else
        {
            Submit();
        }
        _unlocked.AddRange(locked.Where(c => Characters.IsUnlocked(c, catalog)));
        // The clear's records and coins are saved at once, like a death's.
        Prefs.SaveIfChanged();
    }

    private string PayForClear(bool firstClear)
    {
        (int coins, string line) = Wardrobe.ForClear(_run.Score, Stars, firstClear);
        Wardrobe.AddCoins(coins);
        return line;
    }

    private string NotesLine()
    {
        LevelDef def = _stages.Level.Def;
        if (Progress.NotesTotal(def) == 0)
            return "";
        if (Progress.RecordNotes(def, _run.NotesCollected()))
            return CompleteNoteSet();
        int found = Progress.NotesFound(def);
        return found > 0 ? "\n" + Tr.Get("clear.notes_found", ("found", found), ("total", Progress.NotesTotal(def))) : "";
    }

    private static string CompleteNoteSet()
    {
        CosmeticDef? unlocked = Wardrobe.CompleteNoteSet();
        return unlocked != null
            ? "\n" + Tr.Get("clear.notes_all_unlocked", ("coins", Wardrobe.NoteSetCoins), ("name", unlocked.Name))
            : "\n" + Tr.Count("clear.notes_all_coins", Wardrobe.NoteSetCoins);
    }

    /// <summary>Today's challenge, when it is on this stage and still open: done, or how far this run fell short.</summary>
    private string DailyLine()
    {
        DailyChallenge? today = DailyChallenge.Today(_stages.Catalog);
        if (today == null || today.StageIndex != _stages.Index || today.Done)
            return "";
        int notes = _run.NotesCollectedCount();
        if (!today.Met(_run.Score, notes))
            return "\n" + Tr.Get("clear.daily_short", ("short", today.Short(_run.Score, notes)));
        int paid = Daily.Complete(today);
        int streak = Daily.Streak(today.Date);
        return "\n" + Tr.Get("clear.daily_done", ("coins", paid))
            + (streak >= 2 ? " · " + Tr.Count("daily.streak", streak) : "");
    }

    /// <summary>Sends the clean run; the answer brings this week's and month's ranks, then the race around the player.</summary>
    private void Submit()
    {
        RankNote = Tr.Get("clear.ranking_sending");
        var def = _stages.Level.Def;
        string stageId = def.Id ?? "";
        // The run's history holds every tick of this attempt: its trail is read off it, not kept twice.
        Ranking.SubmitClear(def, _replay(), SyncTrail.FromHistory(_run.History), result =>
        {
            if (result.Parting != null)
                Lumorin.Engine.Log.Warn("run not counted: " + result.Reason + "; " + result.Parting);
            if (!result.Accepted)
                RankNote = Tr.Get("clear.ranking_not_counted", ("reason", result.Reason ?? ""));
            else
                RankNote = result.WeeklyRank > 0
                    ? Tr.Get("clear.ranks_week_month", ("week", result.WeeklyRank), ("month", result.MonthlyRank))
                    : Tr.Get("clear.ranks_month", ("month", result.MonthlyRank));
            RankChanged?.Invoke();
            if (!result.Accepted)
                return;
            int seen = Race.SeenRank(PeriodKind.Weekly, stageId);
            Race.Load(stageId, PeriodKind.Weekly, race =>
            {
                if (race.Error != null || race.Me == null || !ReferenceEquals(def, _stages.Level.Def))
                    return;
                ShowRace(race, seen, result.MonthlyRank, stageId);
                RankChanged?.Invoke();
            });
        });
    }

    private void ShowRace(RaceInfo race, int seen, int monthlyRank, string stageId)
    {
        int rank = race.Me!.Rank;
        Race.SetSeenRank(PeriodKind.Weekly, stageId, rank);
        RankBig = Tr.Get("clear.rank_big", ("rank", rank), ("change", Race.Delta(seen, rank))).TrimEnd();
        string m = monthlyRank > 0 ? " · " + Tr.Get("clear.rank_this_month", ("rank", monthlyRank)) : "";
        Retry = "";
        if (rank == 1)
        {
            RankNote = Tr.Get("clear.first_so_far", ("left", race.Period?.LeftText ?? "")) + m;
        }
        else if (race.Rival != null)
        {
            string who = Tr.Get("clear.rival", ("name", Race.Short(race.Rival.Nickname, 12)), ("rank", race.Rival.Rank));
            RankNote = Tr.Count("clear.rival_ahead", (long)race.Rival.Score - race.Me.Score, ("rival", who), ("points", Tr.Whole((long)race.Rival.Score - race.Me.Score))) + m;
            Retry = Tr.Get("clear.pass_rank", ("rank", race.Rival.Rank));
        }
        else
        {
            RankNote = m.Length > 3 ? m[3..] : "";
        }
    }
}
