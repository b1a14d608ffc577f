using System.Globalization;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>The daily streak: the last completed date and the run of consecutive days up to it.</summary>
public static class Daily
{
    public const string DoneKey = "daily.done";
    public const string StreakKey = "daily.streak";

    /// <summary>The local time; tests set their own so that a day boundary is never a matter of luck.</summary>
    public static Func<DateTime> Clock = static () => DateTime.Now;

    /// <summary>Today's local date, "yyyy-MM-dd", by <see cref="Clock"/>.</summary>
    public static string TodayDate => Clock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string DoneDate => Prefs.GetString(DoneKey);

    /// <summary>The streak as it stood before the challenge of that date was completed.</summary>
    public static int StreakBefore(string date)
    {
        string done = DoneDate;
        if (done.Length == 0)
            return 0;
        if (done == date)
            return Math.Max(0, Prefs.GetInt(StreakKey, 1) - 1);
        if (done == Yesterday(date))
            return Math.Max(0, Prefs.GetInt(StreakKey));
        return 0;
    }

    /// <summary>The day before a "yyyy-MM-dd" date; empty when it does not parse.</summary>
    public static string Yesterday(string date)
    {
        if (!DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) || d == DateTime.MinValue)
            return "";
        return d.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    /// <summary>The streak still alive today: completed today or yesterday.</summary>
    public static int Streak(string today)
    {
        string done = DoneDate;
        if (done.Length > 0 && (done == today || done == Yesterday(today)))
            return Math.Max(0, Prefs.GetInt(StreakKey));
        return 0;
    }

    /// <summary>Pays the day's reward once and extends the streak; 0 when already done.</summary>
    public static int Complete(DailyChallenge challenge)
    {
        if (challenge.Done)
            return 0;
        int reward = challenge.Reward;
        int streak = (int)Math.Min(int.MaxValue, StreakBefore(challenge.Date) + 1L);
        Prefs.SetString(DoneKey, challenge.Date);
        Prefs.SetInt(StreakKey, streak);
        Wardrobe.AddCoins(reward);
        Prefs.Save();
        return reward;
    }
}
