using Lumorin.Core;

namespace Lumorin.Server.Tests.Infra;

/// <summary>
/// Clears of the board stage found by shifting each take-off of the solver's route by a few ticks:
/// a ladder of distinct scores, and scores that two different inputs reach (ties).
/// </summary>
public static class RunBook
{
    public sealed class Run
    {
        public int Score;
        public List<int> Ticks = [];

        public Replay ToReplay(int claimed, int deaths = 0)
        {
            var r = new Replay
            {
                StageId = TestStages.BoardId,
                StageHash = Replay.LevelHash(TestStages.Board),
                ClaimedScore = claimed,
                Deaths = deaths,
            };
            r.SetInput(Ticks);
            return r;
        }

        public string Text => ToReplay(Score).Encode();
    }

    private static readonly Lazy<List<Run>> RunsOnce = new(Find);

    /// <summary>Every clear found, best score first; equal scores keep their inputs apart.</summary>
    public static List<Run> All => RunsOnce.Value;

    /// <summary>Runs of distinct scores, best first.</summary>
    public static List<Run> Ladder => [.. All.GroupBy(r => r.Score).Select(g => g.First())];

    /// <summary>Two different inputs with the same score.</summary>
    public static (Run A, Run B) Tie
    {
        get
        {
            IGrouping<int, Run> g = All.GroupBy(r => r.Score).First(g => g.Count() >= 2);
            return (g.First(), g.Skip(1).First());
        }
    }

    private static List<Run> Find()
    {
        var level = new Level(TestStages.Board);
        Solver.Result route = Solver.Solve(level, false, 0, false);
        if (!route.Clearable)
            throw new InvalidOperationException("the board stage must be clearable");
        List<List<int>> presses = [];
        foreach (int t in route.Route)
        {
            if (presses.Count > 0 && presses[^1][^1] == t - 1)
                presses[^1].Add(t);
            else
                presses.Add([t]);
        }
        var runs = new List<Run>();
        var seen = new HashSet<string>();
        int n = presses.Count;
        var shift = new int[n];
        const int Span = 6;
        long combos = (long)Math.Pow(2 * Span + 1, Math.Min(n, 4));
        for (long c = 0; c < combos; c++)
        {
            long k = c;
            for (int i = 0; i < n; i++)
            {
                shift[i] = i < 4 ? (int)(k % (2 * Span + 1)) - Span : 0;
                k /= 2 * Span + 1;
            }
            var ticks = new List<int>();
            for (int i = 0; i < n; i++)
                ticks.AddRange(presses[i].Select(t => t + shift[i]));
            if (ticks.Any(t => t < 1) || !seen.Add(string.Join(",", ticks)))
                continue;
            var score = new RhythmScore();
            SimState end = Solver.Replay(level, ticks, score, 0);
            if (end.Won)
                runs.Add(new Run { Score = score.Score, Ticks = ticks });
        }
        runs.Sort((a, b) => b.Score.CompareTo(a.Score));
        return runs;
    }
}
