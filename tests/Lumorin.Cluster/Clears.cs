using Lumorin.Core;

namespace Lumorin.Cluster;

/// <summary>
/// The stages the cluster ranks and many different clears of each, found by shifting the first
/// take-offs of the solver's route by a few ticks; each clear knows the score the core gives it.
/// </summary>
public sealed class Clears
{
    public sealed record Clear(string Stage, string Replay, int Score);

    public readonly List<LevelDef> Stages = [];
    public readonly List<Clear> All = [];

    /// <summary>A stage of single spikes, one a segment, placed by the stage number so each stage has a layout of its own.</summary>
    public static LevelDef Stage(int i)
    {
        var segments = new List<string> { "................" };
        for (int k = 0; k < 12; k++)
        {
            char[] row = "................".ToCharArray();
            row[6 + (k + i) % 4] = '^';
            segments.Add(new string(row));
            segments.Add("................");
        }
        segments.Add("................");
        return new LevelDef { Id = "c-" + i, Name = "Cluster " + i, Bpm = 120, TilesPerBeat = 4, Segments = [.. segments] };
    }

    public static Clears Make(int stages, int perStage)
    {
        var c = new Clears();
        for (int i = 1; i <= stages; i++)
        {
            LevelDef def = Stage(i);
            c.Stages.Add(def);
            c.All.AddRange(Of(def, perStage, i));
        }
        // Interleaved, so that every stretch of the run touches every stage.
        var rng = new Random(7);
        for (int i = c.All.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (c.All[i], c.All[j]) = (c.All[j], c.All[i]);
        }
        return c;
    }

    private static List<Clear> Of(LevelDef def, int count, int seed)
    {
        var level = new Level(def);
        Solver.Result route = Solver.Solve(level, false, 0, false);
        if (!route.Clearable)
            throw new InvalidOperationException(def.Id + " must be clearable");
        List<List<int>> presses = [];
        foreach (int t in route.Route)
        {
            if (presses.Count > 0 && presses[^1][^1] == t - 1)
                presses[^1].Add(t);
            else
                presses.Add([t]);
        }
        // The shifts each take-off survives on its own; with the spikes far apart the jumps do not
        // meet, so a mix of such shifts is nearly always a clear too (each is still checked).
        const int Span = 6;
        var shifts = new List<int>[presses.Count];
        for (int i = 0; i < presses.Count; i++)
        {
            shifts[i] = [];
            for (int d = -Span; d <= Span; d++)
            {
                if (Wins(level, presses, i, d))
                    shifts[i].Add(d);
            }
        }
        var found = new List<Clear>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rng = new Random(seed);
        for (int attempt = 0; attempt < count * 4 && found.Count < count; attempt++)
        {
            var ticks = new List<int>();
            for (int i = 0; i < presses.Count; i++)
            {
                int shift = shifts[i][rng.Next(shifts[i].Count)];
                ticks.AddRange(presses[i].Select(t => t + shift));
            }
            if (ticks.Any(t => t < 1) || !seen.Add(string.Join(",", ticks)))
                continue;
            var score = new RhythmScore();
            if (!Solver.Replay(level, ticks, score, 0).Won)
                continue;
            var replay = new Replay { StageId = def.Id!, StageHash = Replay.LevelHash(def), ClaimedScore = score.Score };
            replay.SetInput(ticks);
            found.Add(new Clear(def.Id!, replay.Encode(), score.Score));
        }
        return found;
    }

    private static bool Wins(Level level, List<List<int>> presses, int moved, int shift)
    {
        var ticks = new List<int>();
        for (int i = 0; i < presses.Count; i++)
            ticks.AddRange(presses[i].Select(t => t + (i == moved ? shift : 0)));
        return ticks.All(t => t >= 1) && Solver.Replay(level, ticks, null, 0).Won;
    }
}
