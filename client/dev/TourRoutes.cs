using Lumorin.Core;
using Lumorin.Game;

namespace Lumorin.Dev;

/// <summary>Inputs for the screenshot tours: a clearing route, or a run that catches a hidden note.</summary>
internal static class TourRoutes
{
    /// <summary>A clear, with perfect take-offs when the stage allows and asked; null when none exists.</summary>
    public static Replay? Clear(Level level, bool perfect)
    {
        Solver.Result r = perfect ? Solver.Solve(level, true, 0, false) : new Solver.Result();
        if (!r.Clearable)
            r = Solver.Solve(level, false, 0, false);
        if (!r.Clearable)
            return null;
        var replay = new Replay();
        replay.SetInput(r.Route);
        return replay;
    }

    /// <summary>
    /// Held ticks of the earliest run that touches a hidden note alive, found breadth-first over
    /// ticks with states merged as the solver merges them; null when no note can be reached.
    /// </summary>
    public static Replay? ToANote(Level level, out int note)
    {
        note = -1;
        var chains = new List<(int Tick, int Prev)>();
        var frontier = new List<(SimState S, int Chain)> { (SimState.New(), -1) };
        var next = new List<(SimState S, int Chain)>();
        var seen = new HashSet<Solver.Key>();
        int limit = Solver.DefaultMaxTicks(level);
        for (int g = 0; g < limit && frontier.Count > 0; g++)
        {
            next.Clear();
            seen.Clear();
            foreach ((SimState s, int chain) in frontier)
            {
                foreach (bool held in Sim.InputMatters(s, level) ? [false, true] : new[] { false })
                {
                    SimState t = s;
                    Sim.Step(ref t, held, level);
                    if (t.Dead || t.Won)
                        continue;
                    int c = chain;
                    if (held)
                    {
                        chains.Add((t.Tick, chain));
                        c = chains.Count - 1;
                    }
                    for (int i = 0; i < level.Notes.Length; i++)
                    {
                        if (level.TouchesNote(t, i))
                        {
                            note = i;
                            return ReplayOf(chains, c);
                        }
                    }
                    if (seen.Add(new Solver.Key(t)))
                        next.Add((t, c));
                }
            }
            (frontier, next) = (next, frontier);
        }
        return null;
    }

    private static Replay ReplayOf(List<(int Tick, int Prev)> chains, int last)
    {
        var ticks = new List<int>();
        for (int i = last; i >= 0; i = chains[i].Prev)
            ticks.Add(chains[i].Tick);
        var replay = new Replay();
        replay.SetInput(ticks);
        return replay;
    }
}
