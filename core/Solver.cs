using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading;

namespace Lumorin.Core;

/// <summary>
/// Breadth-first search over ticks for an input that clears a stage. The runner's x depends only on
/// the tick, so the states of one generation differ only in their vertical motion, rings and coyote
/// time; states equal in those are merged, which keeps the frontier small.
/// </summary>
public static class Solver
{
    /// <summary>Half a tick: an on-beat take-off lands on the grid to the tick.</summary>
    public const double OnBeatMs = 1000.0 / 480.0;

    public sealed class Result
    {
        public bool Clearable;
        public int FinishTick;
        public List<int> Route = [];
        public int MaxFrontier;
        public int DeepestPercent;
        public int FurthestTile;
        /// <summary>States kept over the whole search: what its time and memory grow with.</summary>
        public long States;
        /// <summary>The search stopped at its state budget before it could decide.</summary>
        public bool TooLarge;
    }

    public readonly struct Key : IEquatable<Key>
    {
        public readonly long Y;
        public readonly long Vy;
        public readonly bool G;
        public readonly ulong Rings;
        public readonly int Coyote;

        public Key(in SimState s)
        {
            Y = s.Y;
            Vy = s.Vy;
            G = s.Grounded;
            Rings = s.UsedRings;
            Coyote = s.Coyote;
        }

        public bool Equals(Key o) => Y == o.Y && Vy == o.Vy && G == o.G && Rings == o.Rings && Coyote == o.Coyote;

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode()
        {
            unchecked
            {
                int h = Y.GetHashCode();
                h = h * 397 ^ Vy.GetHashCode();
                h = h * 397 ^ Rings.GetHashCode();
                h = h * 397 ^ (Coyote << 20);
                return h << 1 | (G ? 1 : 0);
            }
        }
    }

    /// <summary>One held tick and the index of the previous one in the solve's chain store (-1: none).</summary>
    public readonly record struct Held(int Tick, int Prev);

    /// <summary>A state of the frontier and the last held tick of its route (-1: none).</summary>
    public struct Node
    {
        public SimState S;
        public int Inputs;
    }

    public static int DefaultMaxTicks(Level level) => ReplayCheck.TickLimit(level);

    public static Result Solve(Level level, bool perfectOnly, int maxTicks, bool onBeatOnly) =>
        Solve(level, perfectOnly, maxTicks, onBeatOnly, long.MaxValue);

    /// <summary>
    /// As above, but gives up once more than <paramref name="maxStates"/> states have been kept,
    /// with <see cref="Result.TooLarge"/> set. Below the budget the answer is the same.
    /// </summary>
    public static Result Solve(Level level, bool perfectOnly, int maxTicks, bool onBeatOnly, long maxStates) =>
        Solve(level, perfectOnly, maxTicks, onBeatOnly, maxStates, CancellationToken.None);

    /// <summary>As above; a cancelled token ends the search between two generations with an <see cref="OperationCanceledException"/>.</summary>
    public static Result Solve(Level level, bool perfectOnly, int maxTicks, bool onBeatOnly, long maxStates, CancellationToken cancel)
    {
        if (maxTicks <= 0)
            maxTicks = DefaultMaxTicks(level);
        var result = new Result();
        // Route links live in one growing store, and the two frontiers and the key set are reused
        // from generation to generation, so the search allocates only as its frontier grows.
        var chains = new List<Held>(1024);
        var frontier = new List<Node> { new() { S = SimState.New(), Inputs = -1 } };
        var next = new List<Node>();
        var seen = new HashSet<Key>();

        for (int g = 0; g < maxTicks && frontier.Count > 0; g++)
        {
            cancel.ThrowIfCancellationRequested();
            seen.Clear();
            next.Clear();
            next.EnsureCapacity(frontier.Count * 2);
            foreach (ref readonly Node node in CollectionsMarshal.AsSpan(frontier))
            {
                bool matters = Sim.InputMatters(node.S, level);
                SimState released = node.S;
                Sim.Step(ref released, false, level);
                bool keepReleased = !released.Dead;
                if (!keepReleased)
                    Record(result, released, level);

                bool keepPressed = false;
                SimState pressed = default;
                if (matters)
                {
                    pressed = node.S;
                    Sim.Step(ref pressed, true, level);
                    keepPressed = !SameOutcome(pressed, released) && PassesFilters(level, pressed, perfectOnly, onBeatOnly, result);
                }

                if (keepReleased && Offer(result, level, released, node.Inputs, -1, chains, seen, next))
                    return result;
                if (keepPressed && Offer(result, level, pressed, node.Inputs, pressed.Tick, chains, seen, next))
                    return result;
            }
            (frontier, next) = (next, frontier);
            result.MaxFrontier = Math.Max(result.MaxFrontier, frontier.Count);
            result.States += frontier.Count;
            if (result.States > maxStates)
            {
                result.TooLarge = true;
                return result;
            }
        }
        return result;
    }

    private static bool SameOutcome(in SimState a, in SimState b) =>
        a.Dead == b.Dead && a.Y == b.Y && a.Vy == b.Vy && a.Grounded == b.Grounded
        && a.UsedRings == b.UsedRings && a.Coyote == b.Coyote;

    /// <summary>False when the press is dead (its progress is recorded) or filtered out.</summary>
    private static bool PassesFilters(Level level, in SimState pressed, bool perfectOnly, bool onBeatOnly, Result result)
    {
        if (pressed.Dead)
        {
            Record(result, pressed, level);
            return false;
        }
        if (pressed.Event is SimEvent.Jump or SimEvent.Ring)
        {
            double offset = Rhythm.JudgedOffsetMs(level, pressed);
            if (onBeatOnly && Math.Abs(offset) > OnBeatMs)
                return false;
            if (perfectOnly && Rhythm.Counts(level, pressed) && Rhythm.Judge(offset) != Grade.Perfect)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Adds a candidate to the next frontier, with its held tick (-1: released) linked to its
    /// parent's route only when it is kept; true when it has won and the search is over.
    /// </summary>
    private static bool Offer(Result result, Level level, in SimState s, int inputs, int heldTick, List<Held> chains,
        HashSet<Key> seen, List<Node> next)
    {
        if (s.Won)
        {
            result.Clearable = true;
            result.FinishTick = s.Tick;
            result.DeepestPercent = 100;
            result.Route = RouteOf(chains, Link(chains, inputs, heldTick));
            return true;
        }
        if (!seen.Add(new Key(s)))
            return false;
        next.Add(new Node { S = s, Inputs = Link(chains, inputs, heldTick) });
        Record(result, s, level);
        return false;
    }

    private static int Link(List<Held> chains, int inputs, int heldTick)
    {
        if (heldTick < 0)
            return inputs;
        chains.Add(new Held(heldTick, inputs));
        return chains.Count - 1;
    }

    private static List<int> RouteOf(List<Held> chains, int last)
    {
        var route = new List<int>();
        for (int i = last; i >= 0; i = chains[i].Prev)
            route.Add(chains[i].Tick);
        route.Reverse();
        return route;
    }

    private static void Record(Result result, in SimState s, Level level)
    {
        result.DeepestPercent = Math.Max(result.DeepestPercent, s.Percent(level));
        result.FurthestTile = Math.Max(result.FurthestTile, Fx.FloorDiv(s.X, Fx.One));
    }

    /// <summary>Runs the level with the input held exactly on the given ticks; feeds a score when given.</summary>
    public static SimState Replay(Level level, IEnumerable<int> heldTicks, RhythmScore? score, int maxTicks)
    {
        if (maxTicks <= 0)
            maxTicks = DefaultMaxTicks(level);
        var held = new HashSet<int>(heldTicks);
        score?.Reset();
        var s = SimState.New();
        while (!s.Dead && !s.Won && s.Tick < maxTicks)
        {
            Sim.Step(ref s, held.Contains(s.Tick + 1), level);
            score?.TryAdd(level, s, out _, out _);
        }
        return s;
    }
}
