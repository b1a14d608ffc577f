using System;
using System.Collections.Generic;
using System.Threading;

namespace Lumorin.Core;

/// <summary>
/// How forgiving each take-off of a clearing run is. The run is played as the game's one button
/// plays it, as taps: a press holds the input for <see cref="TapTicks"/> ticks or until the first
/// jump, ring or pad event. Each tap is moved on its own around the nearest tick of the judging grid,
/// where a player aims, to find how far early and late it may go with every other tap unchanged and
/// the run still clearing.
/// </summary>
public static class Slack
{
    /// <summary>How long a tap holds the button, as in the game (50 ms).</summary>
    public const int TapTicks = 12;

    /// <summary>Windows are searched this many ticks (250 ms) each side of the beat, and capped there.</summary>
    public const int MaxShift = 60;

    public sealed class Result
    {
        public bool Clears;
        public int FinishTick;
        public List<Tap> Taps = [];
        /// <summary>Taps that kill the run when pressed exactly on their beat tick.</summary>
        public int OnBeatMisses;
        /// <summary>The smallest <see cref="Tap.Window"/> of any tap, <see cref="MaxShift"/> without taps.</summary>
        public int Narrowest = MaxShift;
        /// <summary>Tile column of the tap with the narrowest window, -1 without taps.</summary>
        public int NarrowestColumn = -1;
        /// <summary>The median <see cref="Tap.Window"/> (the lower middle one for an even count).</summary>
        public int Median = MaxShift;
        public double Difficulty;
    }

    public struct Tap
    {
        /// <summary>Tick of the press: the first tick it holds.</summary>
        public int Tick;
        /// <summary>The tick nearest to the closest line of the judging grid.</summary>
        public int BeatTick;
        /// <summary>Tile column of the runner at the take-off this tap causes (at the press when none).</summary>
        public int Column;
        /// <summary>Its take-off was judged; <see cref="Grade"/> holds the grade then.</summary>
        public bool Judged;
        public Grade Grade;
        /// <summary>A press exactly on the beat tick still clears.</summary>
        public bool OnBeat;
        /// <summary>
        /// Ticks before and after the beat tick the press may go with the run still clearing, at most
        /// <see cref="MaxShift"/>: the clearing stretch around the beat tick, or around the tap when
        /// the beat tick fails, which then makes one of the two negative.
        /// </summary>
        public int Early;
        public int Late;

        /// <summary>How far off the beat the press may go on its tighter side.</summary>
        public readonly int Window => Math.Min(Early, Late);
    }

    /// <summary>
    /// The taps that reproduce a run of the given input: one per jump or ring take-off, at the press
    /// that caused it when a tap from there still reaches it, else as late as needed. Holding
    /// without a take-off changes nothing but the press tick, so the taps' run moves exactly as the
    /// input's does.
    /// </summary>
    public static List<int> TapsOf(Level level, Replay input, int maxTicks)
    {
        if (maxTicks <= 0)
            maxTicks = ReplayCheck.TickLimit(level);
        var taps = new List<int>();
        var s = SimState.New();
        int lastEvent = 0;
        while (!s.Dead && !s.Won && s.Tick < maxTicks)
        {
            Sim.Step(ref s, input.HeldAt(s.Tick + 1), level);
            if (s.Event is SimEvent.Jump or SimEvent.Ring)
                taps.Add(Math.Max(s.PressTick, Math.Max(s.Tick - (TapTicks - 1), lastEvent + 1)));
            if (s.Event != SimEvent.None)
                lastEvent = s.Tick;
        }
        return taps;
    }

    /// <summary>The beat tick of a press: the tick nearest to the nearest line of the judging grid.</summary>
    public static int BeatTick(Level level, int tick)
    {
        // Grid lines fall every 14,400 / (bpm · judgeDiv) ticks; both roundings take halves up.
        long perMinute = (long)level.Def.Bpm * Math.Max(1, level.Def.JudgeDiv);
        long line = (2 * tick * perMinute + Level.DenPerTick) / (2 * Level.DenPerTick);
        return (int)((2 * line * Level.DenPerTick + perMinute) / (2 * perMinute));
    }

    /// <summary>
    /// The difficulty figure: 100 per on-beat miss, plus 1000 / (narrowest + 5) and
    /// 500 / (median + 5), windows in ticks taken as 0 when negative; one decimal.
    /// </summary>
    public static double DifficultyOf(int onBeatMisses, int narrowest, int median) =>
        Math.Round(100.0 * onBeatMisses + 1000.0 / (Math.Max(0, narrowest) + 5)
            + 500.0 / (Math.Max(0, median) + 5), 1, MidpointRounding.ToEven);

    /// <summary>
    /// Plays the taps (ascending press ticks) and measures every tap's window. A shifted tap is
    /// stepped from the state just before the earlier of its two press ticks and stops as soon as
    /// its run moves as the unshifted one again, so the work per tap is about one jump, not the stage.
    /// </summary>
    public static Result Measure(Level level, IReadOnlyList<int> taps, int maxTicks) =>
        Measure(level, taps, maxTicks, CancellationToken.None);

    /// <summary>As above; a cancelled token ends the measuring between two taps with an <see cref="OperationCanceledException"/>.</summary>
    public static Result Measure(Level level, IReadOnlyList<int> taps, int maxTicks, CancellationToken cancel)
    {
        if (maxTicks <= 0)
            maxTicks = ReplayCheck.TickLimit(level);
        for (int i = 1; i < taps.Count; i++)
        {
            if (taps[i] <= taps[i - 1])
                throw new ArgumentException("taps must be ascending");
        }
        var result = new Result();
        var run = new Run(maxTicks);
        if (!run.Play(level, taps, result))
            return result;
        result.Clears = true;

        var windows = new int[taps.Count];
        for (int i = 0; i < taps.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            Tap tap = result.Taps[i];
            int prev = i > 0 ? taps[i - 1] : 0;
            int next = i + 1 < taps.Count ? taps[i + 1] : int.MaxValue;
            int beat = tap.BeatTick;
            tap.OnBeat = beat == tap.Tick || (beat > prev && beat < next && run.Clears(level, taps, i, beat));
            // The stretch of clearing press ticks around the beat, or around the tap itself.
            int from = tap.OnBeat ? beat : tap.Tick;
            int lo = from, hi = from;
            int loLimit = Math.Max(prev + 1, Math.Min(from, beat - MaxShift));
            int hiLimit = (int)Math.Min(next - 1L, Math.Max(from, beat + MaxShift));
            while (lo > loLimit && (lo - 1 == tap.Tick || run.Clears(level, taps, i, lo - 1)))
                lo--;
            while (hi < hiLimit && (hi + 1 == tap.Tick || run.Clears(level, taps, i, hi + 1)))
                hi++;
            tap.Early = Math.Min(MaxShift, beat - lo);
            tap.Late = Math.Min(MaxShift, hi - beat);
            result.Taps[i] = tap;
            windows[i] = tap.Window;
            if (!tap.OnBeat)
                result.OnBeatMisses++;
            if (tap.Window < result.Narrowest || result.NarrowestColumn < 0)
            {
                result.Narrowest = tap.Window;
                result.NarrowestColumn = tap.Column;
            }
        }
        if (windows.Length > 0)
        {
            Array.Sort(windows);
            result.Median = windows[(windows.Length - 1) / 2];
        }
        result.Difficulty = DifficultyOf(result.OnBeatMisses, result.Narrowest, result.Median);
        return result;
    }

    /// <summary>The unshifted run, kept tick by tick, and the shifted runs stepped against it.</summary>
    private sealed class Run(int maxTicks)
    {
        // Entry t: the state after tick t, and the last tick the current tap still holds for tick t + 1.
        private readonly SimState[] _states = new SimState[maxTicks + 1];
        private readonly int[] _holdEnd = new int[maxTicks + 1];
        private int _finish;

        /// <summary>Plays the taps once, filling the taps of the result; true when the run clears.</summary>
        public bool Play(Level level, IReadOnlyList<int> taps, Result result)
        {
            var s = SimState.New();
            var score = new RhythmScore();
            _states[0] = s;
            _holdEnd[0] = -1;
            int holdEnd = -1, next = 0, active = -1;
            foreach (int t in taps)
                result.Taps.Add(new Tap { Tick = t, BeatTick = BeatTick(level, t), Column = -1 });
            while (!s.Dead && !s.Won && s.Tick < maxTicks)
            {
                int t = s.Tick + 1;
                if (next < taps.Count && taps[next] == t)
                {
                    holdEnd = t + TapTicks - 1;
                    active = next++;
                }
                Sim.Step(ref s, t <= holdEnd, level);
                bool judged = score.TryAdd(level, s, out Grade grade, out _);
                if (s.Event != SimEvent.None)
                {
                    if (active >= 0 && s.Event != SimEvent.Pad && t <= holdEnd)
                    {
                        Tap tap = result.Taps[active];
                        if (tap.Column < 0)
                        {
                            tap.Column = Fx.FloorDiv(s.X, Fx.One);
                            tap.Judged = judged;
                            tap.Grade = judged ? grade : Grade.Good;
                            result.Taps[active] = tap;
                        }
                    }
                    holdEnd = -1;
                }
                _states[t] = s;
                _holdEnd[t] = holdEnd;
            }
            _finish = s.Tick;
            result.FinishTick = s.Tick;
            for (int i = 0; i < result.Taps.Count; i++)
            {
                Tap tap = result.Taps[i];
                if (tap.Column < 0)
                {
                    tap.Column = Fx.FloorDiv(level.XAt(Math.Min(tap.Tick, _finish)), Fx.One);
                    result.Taps[i] = tap;
                }
            }
            return s.Won;
        }

        /// <summary>Whether the run clears with tap <paramref name="index"/> pressed at <paramref name="at"/> instead.</summary>
        public bool Clears(Level level, IReadOnlyList<int> taps, int index, int at)
        {
            int own = taps[index];
            int start = Math.Min(own, at) - 1;
            if (start < 0 || start >= _finish)
                return false;
            int join = Math.Max(own, at);
            SimState s = _states[start];
            int holdEnd = _holdEnd[start];
            int next = index + 1;
            while (s.Tick < maxTicks)
            {
                int t = s.Tick + 1;
                if (t == at || (next < taps.Count && taps[next] == t))
                {
                    holdEnd = t + TapTicks - 1;
                    if (t != at)
                        next++;
                }
                Sim.Step(ref s, t <= holdEnd, level);
                if (s.Event != SimEvent.None)
                    holdEnd = -1;
                if (s.Dead)
                    return false;
                if (s.Won)
                    return true;
                // From here on both runs get the same presses: once they stand alike, they stay alike.
                if (t >= join && t < _finish && holdEnd == _holdEnd[t] && SameMotion(s, _states[t]))
                    return true;
            }
            return false;
        }

        private static bool SameMotion(in SimState a, in SimState b) =>
            a.Y == b.Y && a.Vy == b.Vy && a.Grounded == b.Grounded && a.UsedRings == b.UsedRings
            && a.Held == b.Held && a.Coyote == b.Coyote;
    }
}
