using System.Text;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Online;

/// <summary>
/// The boards the game uses (the server's, or the offline mock), the local best of each period
/// and its replay file, and the submission of every clean clear.
/// </summary>
public static class Ranking
{
    public const string PendingKey = "rank.pending";
    public const int PendingMax = 20;

    private static ILeaderboardService? _service;

    /// <summary>The server's boards with a backend configuration, else the mock; chosen on first use.</summary>
    public static ILeaderboardService? Service
    {
        get => _service ??= Backend.Config is { } cfg ? new ServerLeaderboard(cfg) : new MockLeaderboard();
        set => _service = value;
    }

    public static ILeaderboardService Boards => Service!;

    public static string Dir => AppData.SubFolder("replays");

    public static string BestKey(PeriodInfo p, string stageId) => "rank." + p.Id + "." + stageId + ".best";

    public static int Best(PeriodKind kind, string stageId) => Prefs.GetInt(BestKey(Boards.Current(kind), stageId));

    public static string ReplayPath(PeriodInfo p, string stageId) =>
        Path.Combine(Dir, Ghosts.Safe(p.Id) + "_" + Ghosts.Safe(stageId) + ".txt");

    public static string? MonthBestReplay(string stageId)
    {
        try
        {
            string path = ReplayPath(Boards.Current(PeriodKind.Monthly), stageId);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps a clean clear as the period's best where it is one, then hands it to the boards.</summary>
    public static void SubmitClear(LevelDef stage, Replay run, Action<SubmitResult>? done) => SubmitClear(stage, run, null, done);

    public static void SubmitClear(LevelDef stage, Replay run, SyncTrail? trail, Action<SubmitResult>? done)
    {
        if (run.Deaths != 0)
            return;
        string id = stage.Id ?? "";
        string? text = null;
        foreach (PeriodKind kind in (PeriodKind[])[PeriodKind.Weekly, PeriodKind.Monthly])
        {
            PeriodInfo p = Boards.Current(kind);
            if (Prefs.GetInt(BestKey(p, id)) >= run.ClaimedScore)
                continue;
            try
            {
                AtomicFile.Write(ReplayPath(p, id), Encoding.UTF8.GetBytes(text ??= run.Encode()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warn("could not save replay: " + e.Message);
            }
            Prefs.SetInt(BestKey(p, id), run.ClaimedScore);
        }
        Prefs.Save();
        Boards.Submit(stage, run, trail, r => done?.Invoke(r));
    }

    public static List<PendingSubmission> Pending()
    {
        string text = Prefs.GetString(PendingKey);
        return text.Length == 0 ? [] : [.. text.Split('\n').Select(PendingSubmission.Parse)];
    }

    /// <summary>Queues a submission for later; only the newest twenty are kept.</summary>
    public static void AddPending(PendingSubmission submission)
    {
        List<PendingSubmission> list = Pending();
        list.Add(submission);
        while (list.Count > PendingMax)
            list.RemoveAt(0);
        WritePending(list);
    }

    public static void WritePending(List<PendingSubmission> list)
    {
        Prefs.SetString(PendingKey, string.Join("\n", list));
        Prefs.Save();
    }
}
