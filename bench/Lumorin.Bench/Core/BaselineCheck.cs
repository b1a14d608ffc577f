/*
 * Replays runs and searches for a clear on top of BaselineSim, as the yardstick for the current
 * verifier and solver. Run feeds a replay's input through BaselineSim.Step and scores it. Solve is
 * a breadth-first search in which one generation is one tick, branching on button up or down where
 * BaselineSim.InputMatters says it counts. Both take the level twice: the ReferenceLevel drives
 * the simulation, the Level supplies limits, percentages and rhythm.
 */
using Lumorin.Core;

using Lumorin.Core.Tests;

namespace Lumorin.Bench.Core;

/// <summary>
/// The verifier's re-run and the clearing search as they were: the old tick on the old level, a
/// binary search of the held intervals on every tick, and a next frontier sized afresh each time
/// it grows. The scoring is shared, it did not change.
/// </summary>
internal static class BaselineCheck
{
    public static int Run(Level level, ReferenceLevel old, Replay replay)
    {
        int limit = ReplayCheck.TickLimit(level);
        var s = SimState.New();
        var score = new RhythmScore();
        var jumps = new List<ReplayCheck.Judged>();
        while (s.Tick < limit && !s.Won)
        {
            // Step raises the tick before it uses the input, so the replay is asked about the tick
            // to come.
            BaselineSim.Step(ref s, replay.HeldAt(s.Tick + 1), old);
            // Scoring comes before the death check, so the tick that kills the runner is still
            // offered to the score.
            if (score.TryAdd(level, s, out Grade grade, out double offset))
            {
                jumps.Add(new ReplayCheck.Judged
                {
                    Tick = s.Tick,
                    Percent = s.Percent(level),
                    Grade = grade,
                    OffsetMs = offset,
                    Combo = score.Combo,
                    Ring = s.Event == SimEvent.Ring,
                });
            }
            if (s.Dead)
                break;
        }
        return score.Score;
    }

    /// <summary>The old search; answers with the tick of the clear.</summary>
    public static int Solve(Level level, ReferenceLevel old, bool perfectOnly)
    {
        // A clear returns its tick. Failure returns -1 - deepest - furthest, which is negative:
        // reaching 40 percent and column 90 gives -131.
        int maxTicks = Solver.DefaultMaxTicks(level);
        var chains = new List<Solver.Held>(1024);
        // Inputs is an index into chains, where each entry holds a press tick and the index of the
        // press before it; -1 means no press yet. Presses at ticks 10 and 30 give entries (10, -1)
        // and (30, 0).
        var frontier = new List<Solver.Node> { new() { S = SimState.New(), Inputs = -1 } };
        var next = new List<Solver.Node>();
        var seen = new HashSet<Solver.Key>();
        int deepest = 0, furthest = 0;
        void Record(in SimState s)
        {
            deepest = Math.Max(deepest, s.Percent(level));
            furthest = Math.Max(furthest, Fx.FloorDiv(s.X, Fx.One));
        }

        for (int g = 0; g < maxTicks && frontier.Count > 0; g++)
        {
            // States in one generation share a tick, and so the same X. Duplicates therefore need
            // checking only within the generation.
            seen.Clear();
            next.Clear();
            // A node adds at most two successors, so this capacity rules out growth inside the
            // loop.
            if (next.Capacity < frontier.Count * 2)
                next.Capacity = frontier.Count * 2;
            foreach (Solver.Node node in frontier)
            {
                bool matters = BaselineSim.InputMatters(node.S, old);
                SimState released = node.S;
                BaselineSim.Step(ref released, false, old);
                bool keepPressed = false;
                SimState pressed = default;
                if (matters)
                {
                    pressed = node.S;
                    BaselineSim.Step(ref pressed, true, old);
                    // A press that ends in the same state as no press is dropped, so only inputs
                    // with an effect enter the chain.
                    keepPressed = !Same(pressed, released) && !pressed.Dead && Passes(level, pressed, perfectOnly);
                    if (!Same(pressed, released) && pressed.Dead)
                        Record(pressed);
                }
                if (released.Dead)
                    Record(released);
                else
                {
                    // Generations run in tick order, so the first win met has the lowest tick the
                    // search can find.
                    if (released.Won)
                        return released.Tick;
                    if (seen.Add(new Solver.Key(released)))
                    {
                        next.Add(new Solver.Node { S = released, Inputs = node.Inputs });
                        Record(released);
                    }
                }
                if (keepPressed)
                {
                    chains.Add(new Solver.Held(pressed.Tick, node.Inputs));
                    if (pressed.Won)
                        return pressed.Tick;
                    if (seen.Add(new Solver.Key(pressed)))
                    {
                        next.Add(new Solver.Node { S = pressed, Inputs = chains.Count - 1 });
                        Record(pressed);
                    }
                }
            }
            (frontier, next) = (next, frontier);
        }
        return -1 - deepest - furthest;
    }

    /// <summary>
    /// Compares what the button can change in one tick. X and Tick match already, since both states
    /// come from the same node; Held, PressTick and Event are ignored.
    /// </summary>
    private static bool Same(in SimState a, in SimState b) =>
        a.Dead == b.Dead && a.Y == b.Y && a.Vy == b.Vy && a.Grounded == b.Grounded
        && a.UsedRings == b.UsedRings && a.Coyote == b.Coyote;

    /// <summary>
    /// Restricts the search only when perfectOnly is set, and then only for jumps and rings that
    /// count for rhythm: those must be judged Perfect.
    /// </summary>
    private static bool Passes(Level level, in SimState pressed, bool perfectOnly) =>
        !perfectOnly || pressed.Event is not (SimEvent.Jump or SimEvent.Ring) || !Rhythm.Counts(level, pressed)
        || Rhythm.Judge(Rhythm.JudgedOffsetMs(level, pressed)) == Grade.Perfect;
}
