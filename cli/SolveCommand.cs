using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Searches for a clearing route and hands it back as a replay that verify accepts.</summary>
public static class SolveCommand
{
    public const string Usage = """
        usage: lumorin-cli solve STAGE.json [--perfect] [--on-beat] [--max-ticks N] [--max-states N]
          Searches for an input that clears the stage and prints the result with the route as
          replay text (null when the stage cannot be cleared).
          --perfect    every judged take-off must be Perfect
          --on-beat    every jump or ring take-off must land on the grid within half a tick
          --max-ticks  give up after N ticks (default: the stage's length plus five seconds)
          --max-states stop with exit 2 once the search has kept more than N states
                       (default 50000000: a few seconds and a few hundred MB at most)
        """;

    /// <summary>Ten times what the game's hardest stage needs; stages with many rings can grow without end.</summary>
    public const int DefaultMaxStates = 50_000_000;

    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, ["--perfect", "--on-beat"], ["--max-ticks", "--max-states"]);
        args.ExpectPositionals(1);
        int maxTicks = args.PositiveInt("--max-ticks", 0);
        int maxStates = args.PositiveInt("--max-states", DefaultMaxStates);
        Level level = StageLoader.Load(args.Positionals[0]);

        Solver.Result r = Solver.Solve(level, args.Switches.Contains("--perfect"), maxTicks, args.Switches.Contains("--on-beat"), maxStates);
        if (r.TooLarge)
            throw new InputException("search too large (" + r.States.ToString(System.Globalization.CultureInfo.InvariantCulture) + " states); try --max-ticks");
        string? replay = r.Clearable ? RouteReplay(level, r.Route, maxTicks).Encode() : null;

        JsonOut.Document(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("clearable", r.Clearable);
            w.WriteNumber("finishTick", r.FinishTick);
            JsonOut.Ints(w, "route", r.Route);
            w.WriteNumber("maxFrontier", r.MaxFrontier);
            // What the search's time and memory grew with: the states it kept.
            w.WriteNumber("states", r.States);
            w.WriteNumber("deepestPercent", r.DeepestPercent);
            w.WriteNumber("furthestTile", r.FurthestTile);
            w.WriteString("replay", replay);
            w.WriteEndObject();
        });
        return 0;
    }

    /// <summary>The route as a replay claiming the score the route earns, so that it verifies.</summary>
    public static Replay RouteReplay(Level level, List<int> route, int maxTicks)
    {
        var score = new RhythmScore();
        // Called for its effect on score, which it fills while playing the route; it has to run
        // before ClaimedScore is read below.
        Solver.Replay(level, route, score, maxTicks);
        // A stage without an id gets an empty text. Fields not set here, such as the format and
        // the outfit, keep the Replay defaults.
        var replay = new Replay
        {
            StageId = level.Def.Id ?? "",
            StageHash = Replay.LevelHash(level.Def),
            ClaimedScore = score.Score,
        };
        replay.SetInput(route);
        return replay;
    }
}
