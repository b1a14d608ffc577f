using System.Text;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>
/// The ghost choice and the player's own ghost files: one replay text per stage in the "ghosts"
/// folder, kept only while no better clean clear comes along.
/// </summary>
public static class Ghosts
{
    public const string KindKey = "settings.ghost";

    private static readonly string[] Labels = ["ghosts.off", "ghosts.my_best", "ghosts.rival", "ghosts.first"];

    // Characters no file system takes in a name, on any of the desktops the game runs on.
    private static readonly char[] Unsafe = [.. Path.GetInvalidFileNameChars().Union("<>:\"/\\|?*")];

    public static GhostKind Kind
    {
        get => (GhostKind)Math.Clamp(Prefs.GetInt(KindKey), 0, 3);
        set
        {
            Prefs.SetInt(KindKey, Math.Clamp((int)value, 0, 3));
            Prefs.Save();
        }
    }

    public static string Label(GhostKind kind) => Tr.Get(Labels[Math.Clamp((int)kind, 0, 3)]);

    public static string Dir => AppData.SubFolder("ghosts");

    /// <summary>The stage id with every character a file name cannot hold replaced by "_".</summary>
    public static string Safe(string? id)
    {
        var sb = new StringBuilder(id ?? "");
        for (int i = 0; i < sb.Length; i++)
        {
            if (Array.IndexOf(Unsafe, sb[i]) >= 0)
                sb[i] = '_';
        }
        return sb.ToString();
    }

    public static string PathOf(LevelDef def) => Path.Combine(Dir, Safe(def.Id) + ".txt");

    /// <summary>Keeps a clean clear as the stage's ghost unless the stored one scores at least as much.</summary>
    public static void SaveIfBest(Level level, Replay replay)
    {
        if (replay.Deaths > 0)
            return;
        try
        {
            GhostRun? mine = LoadMine(level);
            if (mine != null && mine.Score >= replay.ClaimedScore)
                return;
            AtomicFile.Write(PathOf(level.Def), Encoding.UTF8.GetBytes(replay.Encode()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("could not save ghost: " + e.Message);
        }
    }

    /// <summary>The player's best clear on this stage as a ghost, or none.</summary>
    public static GhostRun? LoadMine(Level level)
    {
        try
        {
            string path = PathOf(level.Def);
            return File.Exists(path) ? GhostRun.Build(level, File.ReadAllText(path), Tr.Get("ghosts.my_best")) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The ghost of a kind, through <paramref name="done"/>, possibly later: the rival and the
    /// week's leader come from this week's leaderboard and their stored runs.
    /// </summary>
    public static void Load(Level level, GhostKind kind, Action<GhostRun?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (kind is GhostKind.Off or GhostKind.MyBest)
        {
            done(kind == GhostKind.MyBest ? LoadMine(level) : null);
            return;
        }
        Race.Load(level.Def.Id ?? "", PeriodKind.Weekly, race =>
        {
            LeaderboardEntry? pick = kind == GhostKind.Rival ? race.Rival : null;
            if (pick == null && race.Top.Count > 0 && !race.Top[0].IsMe)
                pick = race.Top[0];
            if (race.Error != null || pick == null || string.IsNullOrEmpty(pick.ReplayId))
            {
                done(null);
                return;
            }
            string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "#{0} {1}", pick.Rank, Race.Short(pick.Nickname, 12));
            Ranking.Boards.FetchRun(pick.ReplayId, text => done(text == null ? null : GhostRun.Build(level, text, name)));
        });
    }
}
