using System.Numerics;
using Lumorin.Core;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// What the player achieved per stage and which stage was played last. Reads go to the preference
/// store every time, so a value written anywhere is seen everywhere at once.
/// </summary>
public static class Progress
{
    /// <summary>The per-stage key: "stage." + id + "." + field.</summary>
    public static string K(LevelDef def, string field) => "stage." + (def.Id ?? "") + "." + field;

    public static int BestStars(LevelDef def) => Prefs.GetInt(K(def, "stars"));

    public static int Attempts(LevelDef def) => Prefs.GetInt(K(def, "attempts"));

    public static bool Cleared(LevelDef def) => Prefs.GetInt(K(def, "cleared")) == 1;

    public static int BestPercent(LevelDef def) => Prefs.GetInt(K(def, "bestPct"));

    public static int BestScore(LevelDef def) => Prefs.GetInt(K(def, "bestPts"));

    public static int ClearAttempt(LevelDef def) => Prefs.GetInt(K(def, "clearAttempt"));

    public static int NotesMask(LevelDef def) => Prefs.GetInt(K(def, "notes"));

    public static int NotesTotal(LevelDef def) => (def.Notes?.Length ?? 0) / 2;

    public static int NotesFound(LevelDef def) => BitOperations.PopCount((uint)NotesMask(def));

    public static int LastStage
    {
        get => Prefs.GetInt("lastStage");
        set
        {
            Prefs.SetInt("lastStage", value);
            Prefs.Save();
        }
    }

    public static string LastStageId
    {
        get => Prefs.GetString("lastStageId");
        set
        {
            Prefs.SetString("lastStageId", value ?? "");
            Prefs.Save();
        }
    }

    /// <summary>One more attempt; saved with the next save that matters.</summary>
    public static void AddAttempt(LevelDef def) => Prefs.SetInt(K(def, "attempts"), (int)Math.Min(int.MaxValue, Attempts(def) + 1L));

    public static void RecordPercent(LevelDef def, int pct)
    {
        if (pct > BestPercent(def))
            Prefs.SetInt(K(def, "bestPct"), pct);
    }

    /// <summary>Records a clear; true when the score is a new best.</summary>
    public static bool RecordClear(LevelDef def, int score, int stars)
    {
        if (!Cleared(def))
            Prefs.SetInt(K(def, "clearAttempt"), Attempts(def));
        Prefs.SetInt(K(def, "cleared"), 1);
        Prefs.SetInt(K(def, "bestPct"), 100);
        if (stars > BestStars(def))
            Prefs.SetInt(K(def, "stars"), stars);
        int old = BestScore(def);
        if (score > old)
            Prefs.SetInt(K(def, "bestPts"), score);
        Prefs.Save();
        return score > old;
    }

    /// <summary>Adds the notes found in a run; true when that completed the stage's set for the first time.</summary>
    public static bool RecordNotes(LevelDef def, int collected)
    {
        int n = NotesTotal(def);
        if (n == 0 || (def.Notes?.Length ?? 0) < 2 || collected == 0)
            return false;
        int full = n >= 31 ? int.MaxValue : (1 << n) - 1;
        int stored = NotesMask(def);
        int now = (collected | stored) & full;
        if (now == (stored & full))
            return false;
        Prefs.SetInt(K(def, "notes"), now);
        Prefs.Save();
        return now == full;
    }

    public static int StarsFor(double accuracy) => accuracy >= 0.85 ? 3 : accuracy >= 0.75 ? 2 : 1;
}
