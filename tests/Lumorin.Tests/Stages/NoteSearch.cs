using Lumorin.Core;

namespace Lumorin.Tests.Stages;

/// <summary>
/// Which hidden notes some clearing run can touch: a breadth-first search over ticks like the
/// solver's, whose merged states also remember the notes touched so far.
/// </summary>
public static class NoteSearch
{
    public static int ReachableOnAClear(Level level)
    {
        var frontier = new List<(SimState S, int Notes)> { (SimState.New(), 0) };
        var next = new List<(SimState S, int Notes)>();
        var seen = new HashSet<(Solver.Key, int)>();
        int won = 0;
        int limit = Solver.DefaultMaxTicks(level);
        for (int g = 0; g < limit && frontier.Count > 0; g++)
        {
            next.Clear();
            seen.Clear();
            foreach (var (s, notes) in frontier)
            {
                Try(s, false, notes);
                if (Sim.InputMatters(s, level))
                    Try(s, true, notes);
            }
            (frontier, next) = (next, frontier);
        }
        return won;

        void Try(SimState s, bool held, int notes)
        {
            Sim.Step(ref s, held, level);
            if (s.Dead)
                return;
            for (int i = 0; i < level.Notes.Length; i++)
            {
                if (level.TouchesNote(s, i))
                    notes |= 1 << i;
            }
            if (s.Won)
                won |= notes;
            else if (seen.Add((new Solver.Key(s), notes)))
                next.Add((s, notes));
        }
    }
}
