using Lumorin.Core;

namespace Lumorin.Testing;

/// <summary>
/// A clear that plays like a person: the solver's route with each press moved a few ticks early or
/// late, as far as the stage still clears, the moves drawn from a seed so a test gets the same run
/// every time. The server refuses the solver's own routes as too exact; these pass.
/// </summary>
public static class HumanRoute
{
    /// <summary>The most ticks a press moves: 25 ms, a person's ordinary spread.</summary>
    public const int MaxShift = 6;

    /// <summary>
    /// The jittered route as a replay claiming its own score. A person aims at the beat, so the
    /// route jittered is the solver's all-Perfect one where the stage has one.
    /// </summary>
    public static Replay Of(Level level, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(level);
        Solver.Result solved = Solver.Solve(level, true, 0, false);
        if (!solved.Clearable)
            solved = Solver.Solve(level, false, 0, false);
        if (!solved.Clearable)
            throw new InvalidOperationException("the stage has no clear to play like a person");
        var r = new Replay { StageId = level.Def.Id ?? "", StageHash = Replay.LevelHash(level.Def) };
        r.SetInput(Jitter(level, solved.Route, seed));
        r.ClaimedScore = ReplayCheck.Run(level, r).Score;
        return r;
    }

    /// <summary>The held ticks of <paramref name="route"/> with every press moved, each move kept only when the stage still clears.</summary>
    public static List<int> Jitter(Level level, IReadOnlyList<int> route, int seed)
    {
        ArgumentNullException.ThrowIfNull(route);
        List<(int Start, int Length)> presses = Presses(route);
        var rng = new Random(seed);
        for (int i = 0; i < presses.Count; i++)
        {
            (int start, int length) = presses[i];
            int[] shifts = [.. Enumerable.Range(-MaxShift, 2 * MaxShift + 1).Where(d => d != 0)];
            rng.Shuffle(shifts);
            foreach (int shift in shifts)
            {
                int moved = start + shift;
                bool apart = moved >= 1
                    && (i == 0 || moved > presses[i - 1].Start + presses[i - 1].Length)
                    && (i + 1 == presses.Count || moved + length < presses[i + 1].Start);
                if (!apart)
                    continue;
                presses[i] = (moved, length);
                if (Solver.Replay(level, Ticks(presses), null, 0).Won)
                    break;
                presses[i] = (start, length);
            }
        }
        return Ticks(presses);
    }

    private static List<(int Start, int Length)> Presses(IReadOnlyList<int> route)
    {
        var presses = new List<(int Start, int Length)>();
        foreach (int t in route)
        {
            if (presses.Count > 0 && presses[^1].Start + presses[^1].Length == t)
                presses[^1] = (presses[^1].Start, presses[^1].Length + 1);
            else
                presses.Add((t, 1));
        }
        return presses;
    }

    private static List<int> Ticks(List<(int Start, int Length)> presses) =>
        [.. presses.SelectMany(p => Enumerable.Range(p.Start, p.Length))];
}
