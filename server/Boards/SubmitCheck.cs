using Lumorin.Core;
using Lumorin.Server.Storage;
using Lumorin.Shared;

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
    public const string TooExact = "timing too exact to be a person's";
    public const string UnknownCharacter = "unknown character";
    public const string UnknownPet = "unknown pet";

    /// <summary>Take-offs a run needs before the spread of its timing is judged.</summary>
    public const int ExactTakeOffs = 20;

    /// <summary>A person's presses spread by several ticks; a program's by less than one.</summary>
    public const double ExactSpreadMs = 1000.0 / Fx.TicksPerSecond;

    /// <summary>The outcome: a refusal reason, or the verified run ready to store.</summary>
    public sealed class Verdict
    {
        public string Reason = "";
        public string StageId = "";
        public RunRow? Run;
        public ReplayCheck.Result? Check;

        /// <summary>The decoded replay and its stage, once both are known.</summary>
        public Replay? Replay;
        public Level? Level;
    }

    /// <summary><paramref name="published"/> is the player-published stage the replay names, when it is one the server shows.</summary>
    public static Verdict Check(string uid, string text, StageBook stages, int maxPresses, long nowMs, Level? published = null)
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
        Level? level = stages.Find(replay.StageId) ?? (published?.Def.Id == replay.StageId ? published : null);
        if (level is null)
        {
            v.Reason = UnknownStage;
            return v;
        }
        // The boards draw each row's runner and pet: only the game's own.
        if (!CharacterIds.Has(replay.Character))
        {
            v.Reason = UnknownCharacter;
            return v;
        }
        if (replay.Pet.Length > 0 && !PetIds.Has(replay.Pet))
        {
            v.Reason = UnknownPet;
            return v;
        }
        if (replay.Sim == Replay.SimVersion && replay.StageHash == level.Hash && MostPressesInASecond(replay) > maxPresses)
        {
            v.Reason = TooFast;
            return v;
        }
        var launches = new LaunchKey(replay);
        ReplayCheck.Result result = ReplayCheck.Run(level, replay, launches);
        v.Check = result;
        v.Replay = replay;
        v.Level = level;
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
        if (IsTooExact(result.Jumps))
        {
            v.Reason = TooExact;
            return v;
        }
        v.Run = new RunRow
        {
            Uid = uid,
            Stage = level.Def.Id!,
            Score = result.Score,
            Accuracy = result.Accuracy,
            Replay = text.Trim(),
            InputKey = launches.Key(),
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
    /// True when at least <see cref="ExactTakeOffs"/> judged take-offs spread (standard deviation)
    /// less than a tick: every press on the beat or at one constant offset from it, or (the spread
    /// of their distance from the beat) all pinned at one distance, early or late, as a route cut
    /// to the edge of the window is.
    /// </summary>
    public static bool IsTooExact(IReadOnlyList<ReplayCheck.Judged> jumps)
    {
        if (jumps.Count < ExactTakeOffs)
            return false;
        return Spread(jumps, signed: true) < ExactSpreadMs || Spread(jumps, signed: false) < ExactSpreadMs;
    }

    private static double Spread(IReadOnlyList<ReplayCheck.Judged> jumps, bool signed)
    {
        double mean = 0;
        foreach (ReplayCheck.Judged j in jumps)
            mean += signed ? j.OffsetMs : Math.Abs(j.OffsetMs);
        mean /= jumps.Count;
        double squares = 0;
        foreach (ReplayCheck.Judged j in jumps)
        {
            double d = (signed ? j.OffsetMs : Math.Abs(j.OffsetMs)) - mean;
            squares += d * d;
        }
        return Math.Sqrt(squares / jumps.Count);
    }

    /// <summary>
    /// The run's identity for duplicate checks: what the run does on the stage, each launch's tick
    /// and kind, not the input that made it. Holding a press longer, adding a press in mid-air that
    /// launches nothing, or editing the claimed score, the date or the look leaves the same run.
    /// (A submission takes it from the verifying re-run itself; this is the same key on its own.)
    /// </summary>
    public static string InputKey(Level level, Replay replay)
    {
        var launches = new LaunchKey(replay);
        int limit = ReplayCheck.TickLimit(level);
        var s = SimState.New();
        while (s.Tick < limit && !s.Won && !s.Dead)
        {
            Sim.Step(ref s, replay.HeldAt(s.Tick + 1), level);
            if (s.Event != SimEvent.None)
                launches.Launched(s);
        }
        return launches.Key();
    }
}
