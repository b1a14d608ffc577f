/*
 * Compares two replays of one stage and writes the result as JSON lines. Run checks the arguments,
 * loads the stage, has TakeOffs re-run each replay on it, and passes both lists to
 * GhostDiff.Compare, whose rows it writes in the order they come. Side writes each run's half of a
 * row.
 */
using System.Text.Json;
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>
/// Where one run gained or lost against another on a stage: both replays re-run, their take-offs
/// paired by the obstacle they cleared, one JSON line per take-off, as the game's Compare view shows it.
/// </summary>
public static class DiffCommand
{
    public const string Usage = """
        usage: lumorin-cli diff STAGE.json REPLAY_A REPLAY_B
          Re-runs both replays (files holding their text, one of them may be - for standard
          input) on the stage and prints one JSON object per judged take-off, in stage order:
          the obstacle or ring column, each run's take-off ("a", "b"; null where that run made
          none), the points A gained (positive) or lost there, and the running gap after it.
        """;

    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, [], []);
        args.ExpectPositionals(3);
        // Standard input can be read through only once, so a second replay would find nothing left
        // there.
        if (args.Positionals[1] == "-" && args.Positionals[2] == "-")
            throw new UsageException("only one replay can come from standard input");
        Level level = StageLoader.Load(args.Positionals[0]);
        List<TakeOff> a = TakeOffs(level, args.Positionals[1], "REPLAY_A");
        List<TakeOff> b = TakeOffs(level, args.Positionals[2], "REPLAY_B");
        // The order matters: the first list comes back as Mine and is written as "a", the second
        // as Ghost and "b".
        GhostDiff.Result diff = GhostDiff.Compare(a, b);

        using JsonOut o = JsonOut.Lines();
        foreach (GhostDiff.Row row in diff.Rows)
        {
            Utf8JsonWriter w = o.W;
            w.WriteStartObject();
            w.WriteNumber("tile", row.Tile);
            w.WriteNumber("column", row.Column);
            w.WriteBoolean("ring", row.Ring);
            Side(w, "a", row.Mine);
            Side(w, "b", row.Ghost);
            w.WriteNumber("delta", row.Delta);
            w.WriteNumber("gap", row.Gap);
            w.WriteEndObject();
            o.EndValue();
        }
        // Differences between the runs do not affect the exit code.
        return 0;
    }

    private static List<TakeOff> TakeOffs(Level level, string path, string name)
    {
        Replay replay = ReplayText.FromFile(path);
        try
        {
            return GhostDiff.TakeOffs(level, replay);
        }
        catch (ArgumentException e)
        {
            // Names the replay at fault, which the inner message may not tell. Reading the file
            // happens outside the try, so its errors pass through unchanged.
            throw new InputException(name + ": " + e.Message);
        }
    }

    private static void Side(Utf8JsonWriter w, string name, TakeOff? side)
    {
        if (side is not { } t)
        {
            // An explicit null keeps both keys present in every row.
            w.WriteNull(name);
            return;
        }
        w.WriteStartObject(name);
        w.WriteNumber("tick", t.Tick);
        w.WriteNumber("tile", t.Tile);
        w.WriteString("grade", t.Grade.ToString());
        w.WriteNumber("offsetMs", t.OffsetMs);
        w.WriteNumber("points", t.Points);
        w.WriteEndObject();
    }
}
