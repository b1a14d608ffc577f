using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumorin.Core;

/// <summary>Re-runs a replay through the simulation and the scoring and compares it with its claims.</summary>
public static class ReplayCheck
{
    public sealed class Result
    {
        public bool Valid;
        public string Reason = "";
        public bool Won;
        public int FinishTick;
        public int Score;
        public double Accuracy;
        public int Perfect;
        public int Great;
        public int Good;
        public int MaxCombo;
        public List<Judged> Jumps = [];
    }

    public struct Judged
    {
        public int Tick;
        public int Percent;
        public Grade Grade;
        public double OffsetMs;
        public int Combo;
        public bool Ring;
    }

    /// <summary>The tick limit of a re-run: the stage's running time plus five seconds.</summary>
    public static int TickLimit(Level level) => (int)(level.Duration * 240) + 1200;

    /// <summary>The level must be the one compiled from the stage the replay claims.</summary>
    public static Result Run(Level level, Replay replay) => Run(level, replay, null);

    /// <summary>
    /// The same check, showing <paramref name="launches"/> every step of the re-run that launched
    /// the runner (a jump, a ring or a pad), in order: what the server needs of a run besides its
    /// verdict, without stepping it a second time.
    /// </summary>
    public static Result Run(Level level, Replay replay, ILaunchWatch? launches)
    {
        var result = new Result();
        if (replay.Sim != Replay.SimVersion)
            return Fail(result, "made with another game version");
        if (!string.Equals(replay.StageId ?? "", level.Def.Id ?? "", System.StringComparison.Ordinal))
            return Fail(result, "different stage");
        if (replay.StageHash != level.Hash)
            return Fail(result, "stage layout changed since this run");

        int limit = TickLimit(level);
        var s = SimState.New();
        var score = new RhythmScore();
        // The ticks only go forward, so the held intervals are walked with a cursor: the first
        // interval that has not ended yet, and the next tick at which the flag can change.
        // Intervals out of order fall back to the lookup.
        ReadOnlySpan<int> starts = CollectionsMarshal.AsSpan(replay.Starts);
        ReadOnlySpan<int> ends = CollectionsMarshal.AsSpan(replay.Ends);
        bool ordered = Ordered(starts, ends);
        int open = 0;
        int change = 0;
        bool held = false;
        while (s.Tick < limit && !s.Won)
        {
            int t = s.Tick + 1;
            if (!ordered)
            {
                held = replay.HeldAt(t);
            }
            else if (t >= change)
            {
                while (open < ends.Length && ends[open] < t)
                    open++;
                held = open < ends.Length && starts[open] <= t;
                change = open >= ends.Length ? int.MaxValue
                    : !held ? starts[open]
                    : ends[open] == int.MaxValue ? int.MaxValue : ends[open] + 1;
            }
            // The loop stops at the finish and at a death, so the step need not ask again.
            Sim.Advance(ref s, held, level);
            // Most ticks launch nothing, and only a launch is judged.
            if (s.Event != SimEvent.None)
                Launched(level, s, score, result.Jumps, launches);
            if (s.Dead)
                break;
        }

        result.FinishTick = s.Tick;
        result.Won = s.Won;
        result.Score = score.Score;
        result.Accuracy = score.Accuracy;
        result.Perfect = score.Perfect;
        result.Great = score.Great;
        result.Good = score.Good;
        result.MaxCombo = score.MaxCombo;

        CultureInfo inv = CultureInfo.InvariantCulture;
        if (s.Won)
        {
            if (replay.ClaimedScore == score.Score)
            {
                result.Valid = true;
                return result;
            }
            return Fail(result, "claimed score " + replay.ClaimedScore.ToString(inv)
                + " but the run scores " + score.Score.ToString(inv));
        }
        if (s.Dead)
            return Fail(result, "the run dies at " + s.Percent(level).ToString(inv) + "%");
        return Fail(result, "the run never finishes");
    }

    /// <summary>
    /// Scores the launch of one step and shows it to the watch. Out of line and handed a copy, so
    /// that the re-run's own state never has its address taken and stays in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Launched(Level level, SimState s, RhythmScore score, List<Judged> jumps, ILaunchWatch? launches)
    {
        launches?.Launched(s);
        if (!score.TryAdd(level, s, out Grade grade, out double offset))
            return;
        jumps.Add(new Judged
        {
            Tick = s.Tick,
            Percent = s.Percent(level),
            Grade = grade,
            OffsetMs = offset,
            Combo = score.Combo,
            Ring = s.Event == SimEvent.Ring,
        });
    }

    /// <summary>Sorted, no interval ending before it starts or overlapping the next: what a decoded replay holds.</summary>
    private static bool Ordered(ReadOnlySpan<int> starts, ReadOnlySpan<int> ends)
    {
        if (starts.Length != ends.Length)
            return false;
        for (int i = 0; i < starts.Length; i++)
        {
            if (ends[i] < starts[i] || (i > 0 && starts[i] <= ends[i - 1]))
                return false;
        }
        return true;
    }

    /// <summary>Only a valid run without continues may enter a ranking.</summary>
    public static bool Ranked(Result result, Replay replay) => result.Valid && replay.Deaths == 0;

    private static Result Fail(Result result, string reason)
    {
        result.Valid = false;
        result.Reason = reason;
        return result;
    }
}
