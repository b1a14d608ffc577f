/*
 * Turns one solved route into many winning replays with different input keys. Make solves the
 * stage, Presses splits the route into runs of held ticks, and a table of the shifts each press
 * survives alone is filled before parallel workers draw random mixes from it. Each mix is
 * simulated again, since shifts that win singly can fail together. The workers meet in a
 * concurrent key set and result bag.
 */
using System.Collections.Concurrent;
using Lumorin.Core;
using Lumorin.Server.Boards;

namespace Lumorin.Bench.Server;

/// <summary>
/// Many different clears of one stage, each a run of its own to the server (its own launches, so
/// its own input key): the solver's route with every press moved by a few ticks, each press only
/// by shifts it survives alone, each mix checked by the core and given the score it earns.
/// </summary>
public static class DistinctClears
{
    private const int Span = 4;

    public static List<string> Make(Level level, int count, int seed)
    {
        Solver.Result route = Solver.Solve(level, true, 0, false);
        if (!route.Clearable)
            throw new InvalidOperationException(level.Def.Id + " must be clearable");
        List<List<int>> presses = Presses(route.Route);
        var shifts = new List<int>[presses.Count];
        Parallel.For(0, presses.Count, i =>
        {
            // Tries the nine shifts from -4 to 4 with the other presses unmoved; each index writes
            // its own slot, so no lock is needed.
            shifts[i] = [.. Enumerable.Range(-Span, 2 * Span + 1).Where(d => Solver.Replay(level, Shifted(presses, i, d), null, 0).Won)];
        });
        var keys = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        var found = new ConcurrentBag<string>();
        int workers = Environment.ProcessorCount;
        Parallel.For(0, workers, w =>
        {
            // Random is not thread-safe, so each worker seeds its own: seed 2, worker 3 gives
            // 2003.
            var rng = new Random(seed * 1000 + w);
            // The cap ends the search when too few distinct clears exist: 1,000 wanted on 8
            // workers allows 1,100 attempts each.
            for (int attempt = 0; attempt < count * 8 / workers + 100 && found.Count < count; attempt++)
            {
                var ticks = new List<int>();
                for (int i = 0; i < presses.Count; i++)
                {
                    int shift = shifts[i][rng.Next(shifts[i].Count)];
                    ticks.AddRange(presses[i].Select(t => t + shift));
                }
                if (ticks.Count == 0 || ticks[0] < 1)
                    continue;
                var score = new RhythmScore();
                if (!Solver.Replay(level, ticks, score, 0).Won)
                    continue;
                var replay = new Replay { StageId = level.Def.Id!, StageHash = Replay.LevelHash(level.Def), ClaimedScore = score.Score };
                replay.SetInput(ticks);
                // TryAdd is atomic, so of two workers reaching the same key only one adds its
                // replay.
                if (keys.TryAdd(SubmitCheck.InputKey(level, replay), 0))
                    found.Add(replay.Encode());
            }
        });
        if (found.Count < count)
            throw new InvalidOperationException("only " + found.Count + " different clears of " + level.Def.Id);
        // Workers check the count before an attempt, so together they can overshoot it.
        return [.. found.Take(count)];
    }

    /// <summary>
    /// Consecutive ticks form one press: 5, 6, 7, 12 becomes [5, 6, 7] and [12].
    /// </summary>
    private static List<List<int>> Presses(List<int> route)
    {
        var presses = new List<List<int>>();
        foreach (int t in route)
        {
            if (presses.Count > 0 && presses[^1][^1] == t - 1)
                presses[^1].Add(t);
            else
                presses.Add([t]);
        }
        return presses;
    }

    private static List<int> Shifted(List<List<int>> presses, int moved, int shift)
    {
        var ticks = new List<int>();
        for (int i = 0; i < presses.Count; i++)
            ticks.AddRange(presses[i].Select(t => t + (i == moved ? shift : 0)));
        return ticks;
    }
}
