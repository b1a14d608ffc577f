using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>
/// The day's stage and goal, chosen from the date alone so that every player gets the same one and
/// the card never changes during the day.
/// </summary>
public sealed class DailyChallenge
{
    public const int BaseCoins = 80;
    public const int StreakCoins = 20;
    public const int MaxStreakBonus = 5;

    /// <summary>"yyyy-MM-dd".</summary>
    public string Date = "";
    public int StageIndex;
    public LevelDef Stage = new();
    public DailyGoal Goal;
    public int Need;

    /// <summary>Today's challenge by the local date; null without any stage.</summary>
    public static DailyChallenge? Today(StageCatalog catalog) => For(Daily.TodayDate, catalog);

    /// <summary>The date and the stage id of the day's pick: "yyyy-MM-dd id".</summary>
    public const string DayKey = "daily.day";

    /// <summary>
    /// The challenge of a date: one of the cleared built-in stages or the first uncleared one, as
    /// they stood when the date was first asked about; clearing more that day changes nothing.
    /// </summary>
    public static DailyChallenge? For(string date, StageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (catalog.Stages.Count == 0)
            return null;
        uint h = Hash(date);
        int index = PinnedIndex(date, catalog);
        if (index < 0)
        {
            int cleared = 0;
            while (cleared < catalog.BundledCount && Progress.Cleared(catalog.Stages[cleared]))
                cleared++;
            int n = Math.Max(1, Math.Min(1 + cleared, catalog.BundledCount));
            index = (int)(h % (uint)n);
            Prefs.SetString(DayKey, date + " " + catalog.Stages[index].Id);
            Prefs.Save();
        }
        var stage = catalog.Stages[index];
        var goals = new List<DailyGoal> { DailyGoal.NoDeath, DailyGoal.Perfects, DailyGoal.Combo, DailyGoal.RankA };
        if ((stage.Notes?.Length ?? 0) >= 2)
            goals.Add(DailyGoal.Note);
        var goal = goals[(int)(h / 7919u % (uint)goals.Count)];
        int tier = Tier(stage.Difficulty);
        int need = goal switch
        {
            DailyGoal.Perfects => tier * 5 + 25,
            DailyGoal.Combo => tier * 5 + 20,
            _ => 0,
        };
        return new DailyChallenge { Date = date, StageIndex = index, Stage = stage, Goal = goal, Need = need };
    }

    /// <summary>The stage already picked for the date, while it is still a built-in one; -1 when there is none.</summary>
    private static int PinnedIndex(string date, StageCatalog catalog)
    {
        string pin = Prefs.GetString(DayKey);
        if (!pin.StartsWith(date + " ", StringComparison.Ordinal))
            return -1;
        int index = catalog.IndexOf(pin[(date.Length + 1)..]);
        return index < Math.Max(1, catalog.BundledCount) ? index : -1;
    }

    /// <summary>FNV-1a over the UTF-16 code units, then a final mix so that neighbouring dates spread.</summary>
    public static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
            h = unchecked((h ^ c) * 16777619u);
        uint a = unchecked((h ^ (h >> 13)) * 1540483477u);
        return a ^ (a >> 15);
    }

    public static int Tier(string? difficulty) => difficulty?.ToLowerInvariant() switch
    {
        "easy" => 0,
        "normal" => 1,
        "hard" => 2,
        _ => 3,
    };

    public bool Done => Daily.DoneDate == Date;

    /// <summary>The base coins plus the streak bonus, capped.</summary>
    public int Reward => Math.Min(MaxStreakBonus, Daily.StreakBefore(Date)) * StreakCoins + BaseCoins;

    public string GoalText => Goal switch
    {
        DailyGoal.NoDeath => Tr.Get("daily.goal_no_death"),
        DailyGoal.Perfects => Tr.Get("daily.goal_perfects", ("need", Need)),
        DailyGoal.Combo => Tr.Get("daily.goal_combo", ("need", Need)),
        DailyGoal.RankA => Tr.Get("daily.goal_rank_a"),
        _ => Tr.Get("daily.goal_note"),
    };

    /// <summary>Whether a clear with this score meets the goal.</summary>
    public bool Met(RhythmScore score, int notesThisRun) => Goal switch
    {
        DailyGoal.NoDeath => score.Continues == 0,
        DailyGoal.Perfects => score.Perfect >= Need,
        DailyGoal.Combo => score.MaxCombo >= Need,
        DailyGoal.RankA => score.Accuracy >= 0.85,
        _ => notesThisRun > 0,
    };

    /// <summary>How far a clear fell short, for the clear screen.</summary>
    public string Short(RhythmScore score, int notesThisRun) => Goal switch
    {
        DailyGoal.NoDeath => Tr.Count("daily.short_no_death", score.Continues),
        DailyGoal.Perfects => Tr.Get("daily.short_perfects", ("count", score.Perfect), ("need", Need)),
        DailyGoal.Combo => Tr.Get("daily.short_combo", ("count", score.MaxCombo), ("need", Need)),
        DailyGoal.RankA => Tr.Get("daily.short_rank_a", ("accuracy", Tr.Decimal(score.Accuracy * 100, 1))),
        _ => Tr.Get("daily.short_note"),
    };
}
