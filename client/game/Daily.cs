using System.Globalization;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>The daily challenge's streak and its pay-out.</summary>
public static class Daily
{
    public const string DoneKey = "daily.done";
    public const string StreakKey = "daily.streak";
    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>The streak as it stood before the given day's challenge was completed.</summary>
    public static int StreakBefore(string date)
    {
        string done = Prefs.GetString(DoneKey);
        if (done.Length == 0)
            return 0;
        if (done == date)
            return Math.Max(0, Prefs.GetInt(StreakKey, 1) - 1);
        if (done == Yesterday(date))
            return Prefs.GetInt(StreakKey);
        return 0;
    }

    /// <summary>The day before a "yyyy-MM-dd" date; empty for a text that is not such a date.</summary>
    public static string Yesterday(string date)
    {
        if (!DateTime.TryParseExact(date, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            || d == DateTime.MinValue)
            return "";
        return d.AddDays(-1).ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The streak shown today: alive while the last completed day is today or yesterday.</summary>
    public static int Streak(string today)
    {
        string done = Prefs.GetString(DoneKey);
        return done.Length > 0 && (done == today || done == Yesterday(today)) ? Prefs.GetInt(StreakKey) : 0;
    }

    /// <summary>Pays the challenge once a day and extends the streak; returns the coins paid.</summary>
    public static int Complete(DailyChallenge challenge)
    {
        if (challenge.Done)
            return 0;
        int reward = challenge.Reward;
        int streak = StreakBefore(challenge.Date) + 1;
        Prefs.SetString(DoneKey, challenge.Date);
        Prefs.SetInt(StreakKey, streak);
        Wardrobe.AddCoins(reward);
        Prefs.Save();
        return reward;
    }
}
