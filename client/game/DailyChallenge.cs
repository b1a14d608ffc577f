using System.Globalization;
using Lumorin.Core;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// The day's stage and goal, picked from the date: one of the stages already cleared or the first
/// one not yet cleared, so the challenge never asks for a stage the player has not reached.
/// </summary>
public sealed class DailyChallenge
{
    public const int BaseCoins = 80;
    public const int StreakCoins = 20;
    public const int MaxStreakBonus = 5;

    /// <summary>Local time now; tests fix the day through it.</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    public string Date = "";
    public int StageIndex;
    public LevelDef? Stage;
    public DailyGoal Goal;
    public int Need;

    public static DailyChallenge Today(StageCatalog catalog) =>
        For(Clock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), catalog);

    public static DailyChallenge For(string date, StageCatalog catalog)
    {
        int n = 1;
        while (n - 1 < catalog.BundledCount && Progress.Cleared(catalog.Stages[n - 1]))
            n++;
        n = Math.Min(n, catalog.BundledCount);
        uint h = Hash(date);
        int index = (int)(h % (uint)Math.Max(1, n));
        var stage = index < catalog.Stages.Count ? catalog.Stages[index] : null;

        bool hasNotes = stage != null && Progress.NotesTotal(stage) > 0;
        uint count = hasNotes ? 5u : 4u;
        var goal = (DailyGoal)(h / 7919 % count);
        int tier = Tier(stage?.Difficulty);
        int need = goal switch
        {
            DailyGoal.Perfects => tier * 5 + 25,
            DailyGoal.Combo => tier * 5 + 20,
            _ => 0,
        };
        return new DailyChallenge { Date = date, StageIndex = index, Stage = stage, Goal = goal, Need = need };
    }

    /// <summary>32-bit FNV-1a over the UTF-16 units, then a final mix so near dates spread apart.</summary>
    public static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char unit in text)
            h = unchecked((h ^ unit) * 16777619);
        uint a = unchecked((h ^ (h >> 13)) * 1540483477);
        return a ^ (a >> 15);
    }

    public static int Tier(string? difficulty) => difficulty?.ToLowerInvariant() switch
    {
        "easy" => 0,
        "normal" => 1,
        "hard" => 2,
        _ => 3,
    };

    public bool Done => Prefs.GetString(Daily.DoneKey) == Date;

    public int Reward => Math.Min(MaxStreakBonus, Daily.StreakBefore(Date)) * StreakCoins + BaseCoins;

    public string GoalText => Goal switch
    {
        DailyGoal.NoDeath => "Clear it without a checkpoint restart",
        DailyGoal.Perfects => string.Format(CultureInfo.InvariantCulture, "Clear it with {0}+ Perfects", Need),
        DailyGoal.Combo => string.Format(CultureInfo.InvariantCulture, "Clear it with a {0} combo", Need),
        DailyGoal.RankA => "Clear it with rank A or better",
        _ => "Clear it and grab a hidden ♪ on the way",
    };

    /// <summary>Whether a clear met the goal; notesThisRun counts the notes collected in that attempt.</summary>
    public bool Met(RhythmScore score, int notesThisRun) => Goal switch
    {
        DailyGoal.NoDeath => score.Continues == 0,
        DailyGoal.Perfects => score.Perfect >= Need,
        DailyGoal.Combo => score.MaxCombo >= Need,
        DailyGoal.RankA => score.Accuracy >= 0.85,
        _ => notesThisRun > 0,
    };

    /// <summary>How far a clear fell short, for the clear screen.</summary>
    public string Short(RhythmScore score, int notesThisRun)
    {
        var inv = CultureInfo.InvariantCulture;
        return Goal switch
        {
            DailyGoal.NoDeath => string.Format(inv, "{0} restart{1}, needs none", score.Continues, score.Continues == 1 ? "" : "s"),
            DailyGoal.Perfects => string.Format(inv, "{0}/{1} Perfects", score.Perfect, Need),
            DailyGoal.Combo => string.Format(inv, "{0}/{1} combo", score.MaxCombo, Need),
            DailyGoal.RankA => string.Format(inv, "{0:0.0}%, needs 85%", score.Accuracy * 100),
            _ => "no hidden ♪ this run",
        };
    }
}
