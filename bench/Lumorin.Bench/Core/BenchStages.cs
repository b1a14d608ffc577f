using Lumorin.Core;

namespace Lumorin.Bench.Core;

/// <summary>
/// Stages built in code from small obstacle pieces, each clearable on its own, separated by short
/// runways: every kind of tile, at the density of a hard hand-made stage.
/// </summary>
public static class BenchStages
{
    private static readonly string[] Pieces =
    [
        "......../......../......../....^...",
        "......../......../......../...^^...",
        "......../......../......../..._....",
        "......../......../......../...T....",
        "......../......../......../...S....",
        "......../......../....S.../........",
        "......../....v.../......../........",
        "......../......../....##../...###..",
        "............/............/............/...P.....^..",
        "............/......O...../............/....^^^.....",
        "......../......../......../...#....",
    ];

    /// <summary>A stage of about <paramref name="seconds"/> at bpm 120 and 4 tiles a beat (8 tiles a second).</summary>
    public static Level Course(string id, int seconds, int runway)
    {
        var segments = new List<string>();
        int width = 0, tiles = seconds * 8;
        for (int i = 0; width < tiles; i++)
        {
            string piece = Pieces[i % Pieces.Length];
            string gap = new('.', runway + i * 7 % 5);
            segments.Add(piece);
            segments.Add(gap);
            width += piece.Split('/').Max(r => r.Length) + gap.Length;
        }
        return new Level(new LevelDef { Id = id, Bpm = 120, TilesPerBeat = 4, Segments = [.. segments] });
    }

    /// <summary>A route that clears the level, found by the solver; a broken stage fails the set-up.</summary>
    public static Solver.Result Route(Level level, bool perfectOnly)
    {
        Solver.Result r = Solver.Solve(level, perfectOnly, 0, false);
        if (!r.Clearable)
            throw new InvalidOperationException("bench stage " + level.Def.Id + " is not clearable");
        return r;
    }

    public static string Describe(Level l) =>
        $"{l.Def.Id}: {l.Width} columns, {l.Duration:F1} s, spikes {l.Spikes.Length}, pads {l.Pads.Length}, "
        + $"rings {l.Rings.Length}, blocks {l.Blocks.Length}, saws {l.Saws.Length}, beat spikes {l.BeatSpikes.Length}, "
        + $"ceiling spikes {l.CeilingSpikes.Length}";
}
