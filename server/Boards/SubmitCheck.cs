using System.Security.Cryptography;
using System.Text;
using Lumorin.Core;
using Lumorin.Server.Storage;

namespace Lumorin.Server.Boards;

/// <summary>
/// Decides whether a submitted replay enters the boards. Nothing the client says is taken on trust:
/// the stage comes from the server's own files and the score from the core's re-run.
/// </summary>
public static class SubmitCheck
{
    public const string TooFast = "input too fast to be a person's";
    public const string UnknownStage = "unknown stage";
    public const string Continues = "runs with continues are not ranked";
    public const string Died = "died during the run";
    public const string TakenRun = "this run was already sent by another player";

    /// <summary>The outcome: a refusal reason, or the verified run ready to store.</summary>
    public sealed class Verdict
    {
        public string Reason = "";
        public string StageId = "";
        public RunRow? Run;
        public ReplayCheck.Result? Check;
    }

    public static Verdict Check(string uid, string text, StageBook stages, int maxPresses, long nowMs)
    {
        var v = new Verdict();
        Replay replay;
        try
        {
            replay = Replay.Decode(text);
        }
        catch (FormatException e)
        {
            v.Reason = e.Message;
            return v;
        }
        v.StageId = replay.StageId;
        Level? level = stages.Find(replay.StageId);
        if (level is null)
        {
            v.Reason = UnknownStage;
            return v;
        }
        if (replay.Sim == Replay.SimVersion && replay.StageHash == Replay.LevelHash(level.Def) && MostPressesInASecond(replay) > maxPresses)
        {
            v.Reason = TooFast;
            return v;
        }
        ReplayCheck.Result result = ReplayCheck.Run(level, replay);
        v.Check = result;
        if (!ReplayCheck.Ranked(result, replay))
        {
            v.Reason = result.Valid ? Continues : result.Reason.Length > 0 ? result.Reason : Died;
            return v;
        }
        if (result.Score > RankKey.MaxScore)
        {
            v.Reason = "score out of the ranked range";
            return v;
        }
        v.Run = new RunRow
        {
            Uid = uid,
            Stage = level.Def.Id!,
            Score = result.Score,
            Accuracy = result.Accuracy,
            Replay = text.Trim(),
            InputKey = InputKey(replay),
            Character = replay.Character,
            Pet = replay.Pet,
            Head = replay.Head,
            Face = replay.Face,
            Neck = replay.Neck,
            VerifiedAtMs = nowMs,
        };
        return v;
    }

    /// <summary>The most presses (held intervals begun) inside any window of one second of ticks.</summary>
    public static int MostPressesInASecond(Replay replay)
    {
        List<int> starts = replay.Starts;
        int most = 0;
        for (int hi = 0, lo = 0; hi < starts.Count; hi++)
        {
            while (starts[hi] - starts[lo] >= Fx.TicksPerSecond)
                lo++;
            most = Math.Max(most, hi - lo + 1);
        }
        return most;
    }

    /// <summary>
    /// The run's identity for duplicate checks: the stage and the inputs only, so that editing the
    /// claimed score, the date or the look does not make a copied run new.
    /// </summary>
    public static string InputKey(Replay replay)
    {
        var sb = new StringBuilder(replay.StageId.Length + 24 + replay.Starts.Count * 12);
        sb.Append(replay.StageId).Append('\n').Append(replay.StageHash).Append('\n');
        for (int i = 0; i < replay.Starts.Count; i++)
            sb.Append(replay.Starts[i]).Append('-').Append(replay.Ends[i]).Append(',');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
