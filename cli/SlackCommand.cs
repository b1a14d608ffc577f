/*
 * Measures how far each tap of a clearing route can move, and prints the result as JSON Lines. Run
 * takes the route from --route, from a replay or, with neither, from the solver, and brings all
 * three into one Replay input. Slack.TapsOf turns that input into taps and Slack.Measure finds
 * their windows. Write runs only for a route that clears, so a failed run prints no partial
 * output.
 */
using System.Globalization;
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>
/// How forgiving every jump of a stage is: the clearing route as taps, each with its window around
/// the beat. A press on the beat must never be the wrong press, and the stage generator holds the
/// built-in stages to a ramp of these windows.
/// </summary>
public static class SlackCommand
{
    /// <summary>
    /// By the formula given here, no misses, a narrowest window of 5 ticks and a median of 15 make
    /// 1000 / 10 + 500 / 20 = 125.0; one miss on the beat would raise that to 225.0.
    /// </summary>
    public const string Usage = """
        usage: lumorin-cli slack STAGE.json [--route T1,T2,... | --replay FILE] [--perfect] [--max-ticks N]
          Plays a clearing route as taps (a press holds for 12 ticks or until the first jump,
          ring or pad) and moves each tap alone around its beat tick, the nearest tick of the
          judging grid, to see how far it may go with the run still clearing. Prints one JSON
          object per tap, then a last line with the summary.
          --route      the ticks on which the input is held (as solve prints them)
          --replay     the input of a replay (FILE, or - for standard input)
          --perfect    without a route: the solver's route with only Perfect take-offs
          --max-ticks  tick limit of the search and the runs (default: the stage's length plus
                       five seconds)
          Per tap: tick, beatTick, column, grade (null when not judged), onBeat (a press on the
          beat tick clears), early and late (ticks the press may go before and after the beat
          tick, at most 60; negative when even the beat tick fails) and both in ms at 240 Hz.
          The window of a tap is the smaller of early and late. Summary: taps, onBeatMisses,
          narrowest (window) and narrowestColumn, median (window), difficulty =
          100 x onBeatMisses + 1000 / (narrowest + 5) + 500 / (median + 5), windows in ticks
          taken as 0 when negative, to one decimal.
        """;

    /// <summary>
    /// Returns 0 or throws: UsageException for a contradictory or malformed command line,
    /// InputException when no clearing route is at hand.
    /// </summary>
    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, ["--perfect"], ["--route", "--replay", "--max-ticks"]);
        args.ExpectPositionals(1);
        // Presence is what counts, not content: an empty --route still counts as given and means a
        // run without a press, not a request for the solver.
        bool byTicks = args.Options.TryGetValue("--route", out string? routeText);
        bool byReplay = args.Options.TryGetValue("--replay", out string? replayPath);
        bool perfect = args.Switches.Contains("--perfect");
        if (byTicks && byReplay)
            throw new UsageException("give at most one of --route and --replay");
        // The switch is only handed to Solver.Solve, which does not run when the input is given,
        // so it would otherwise be ignored without a word.
        if (perfect && (byTicks || byReplay))
            throw new UsageException("--perfect only applies to the solver's route");
        // Stays 0 when the option is absent and goes on unchanged to the solver, TapsOf and
        // Measure, so the search and the runs work under the same limit.
        int maxTicks = args.PositiveInt("--max-ticks", 0);
        // Parsed before the stage is loaded, so a malformed list is reported as a usage error
        // without reading a file.
        List<int>? route = byTicks ? Ticks(routeText!) : null;

        Level level = StageLoader.Load(args.Positionals[0]);
        Replay input;
        if (byReplay)
        {
            input = ReplayText.FromFile(replayPath!);
        }
        else
        {
            if (route is null)
            {
                // The last argument leaves the on-beat restriction off: the route found may take
                // off away from the beat, which is what onBeat and the windows then show.
                Solver.Result solved = Solver.Solve(level, perfect, maxTicks, false);
                if (!solved.Clearable)
                    throw new InputException("the solver finds no clearing route (furthest tile "
                        + solved.FurthestTile.ToString(CultureInfo.InvariantCulture) + ")");
                route = solved.Route;
            }
            input = new Replay();
            input.SetInput(route);
        }

        Slack.Result r = Slack.Measure(level, Slack.TapsOf(level, input, maxTicks), maxTicks);
        // A given route or replay may die or run out of ticks. This is tested before Write opens
        // the output.
        if (!r.Clears)
            throw new InputException("route does not clear the stage");
        Write(r);
        return 0;
    }

    /// <summary>
    /// Empty text is handled apart because Split would return one empty part, which fails to parse.
    /// NumberStyles.None takes digits only, so "12, 13", "12,-3" and "12,,13" are refused. The
    /// ticks keep the order they were typed in.
    /// </summary>
    private static List<int> Ticks(string text)
    {
        var ticks = new List<int>();
        if (text.Length == 0)
            return ticks;
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int t))
                throw new UsageException("--route takes ticks as whole numbers separated by commas, not '" + part + "'");
            ticks.Add(t);
        }
        return ticks;
    }

    /// <summary>
    /// The 1000.0 makes the division a floating-point one. At 240 ticks a second, 6 ticks are 25 ms
    /// and 1 tick is about 4.17 ms; a negative window stays negative.
    /// </summary>
    private static double Ms(int ticks) => ticks * 1000.0 / Fx.TicksPerSecond;

    private static void Write(Slack.Result r)
    {
        using JsonOut o = JsonOut.Lines();
        var w = o.W;
        foreach (Slack.Tap tap in r.Taps)
        {
            w.WriteStartObject();
            w.WriteNumber("tick", tap.Tick);
            w.WriteNumber("beatTick", tap.BeatTick);
            w.WriteNumber("column", tap.Column);
            // An unjudged tap gets an explicit null, so each tap line carries the same keys.
            if (tap.Judged)
                w.WriteString("grade", tap.Grade.ToString());
            else
                w.WriteNull("grade");
            w.WriteBoolean("onBeat", tap.OnBeat);
            w.WriteNumber("early", tap.Early);
            w.WriteNumber("late", tap.Late);
            w.WriteNumber("earlyMs", Ms(tap.Early));
            w.WriteNumber("lateMs", Ms(tap.Late));
            w.WriteEndObject();
            o.EndValue();
        }

        // The totals sit under a "summary" key, which lets a reader of the lines tell this object
        // from a tap.
        w.WriteStartObject();
        w.WriteStartObject("summary");
        w.WriteNumber("taps", r.Taps.Count);
        w.WriteNumber("onBeatMisses", r.OnBeatMisses);
        w.WriteNumber("narrowest", r.Narrowest);
        w.WriteNumber("narrowestMs", Ms(r.Narrowest));
        w.WriteNumber("narrowestColumn", r.NarrowestColumn);
        w.WriteNumber("median", r.Median);
        w.WriteNumber("medianMs", Ms(r.Median));
        w.WriteNumber("difficulty", r.Difficulty);
        w.WriteNumber("finishTick", r.FinishTick);
        w.WriteEndObject();
        w.WriteEndObject();
        o.EndValue();
    }
}
