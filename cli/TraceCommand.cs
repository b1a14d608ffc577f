/*
 * Runs one input through the simulation and shows each state on the way. Run turns either a list
 * of held ticks or a replay into a Replay input and settles the tick limit. Write then starts a
 * fresh state and score, and in each pass steps once, offers the new state to the score and prints
 * a line. A win, a death or the limit ends the loop, and the summary follows in all three cases.
 */
using System.Globalization;
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>
/// Steps a stage tick by tick with the verifier's loop and prints every state as JSON Lines, then
/// the score: the tool for finding out why a run dies or scores what it does.
/// </summary>
public static class TraceCommand
{
    public const string Usage = """
        usage: lumorin-cli trace STAGE.json (--held T1,T2,... | --replay FILE) [--max-ticks N]
          Runs the stage from the start, holding the input on the listed ticks or as the replay
          (FILE, or - for standard input) does, and prints one JSON object per tick from tick 1,
          then a last line with the summary. The default tick limit is the verifier's.
        """;

    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, [], ["--held", "--replay", "--max-ticks"]);
        args.ExpectPositionals(1);
        bool byTicks = args.Options.TryGetValue("--held", out string? heldText);
        bool byReplay = args.Options.TryGetValue("--replay", out string? replayPath);
        // The two flags are equal when both options are given and when neither is, so one test
        // refuses both cases.
        if (byTicks == byReplay)
            throw new UsageException("give exactly one of --held and --replay");
        // Null marks the option as absent. The fallback limit depends on the stage, which is not
        // loaded yet, so it is filled in at the call to Write.
        int? maxTicks = args.Options.ContainsKey("--max-ticks") ? args.PositiveInt("--max-ticks", 0) : null;

        List<int>? ticks = byTicks ? HeldTicks(heldText!) : null;

        Level level = StageLoader.Load(args.Positionals[0]);
        Replay input;
        if (ticks is not null)
        {
            input = new Replay();
            input.SetInput(ticks);
        }
        else
        {
            input = ReplayText.FromFile(replayPath!);
        }
        Write(level, input, maxTicks ?? ReplayCheck.TickLimit(level));
        return 0;
    }

    /// <summary>
    /// Empty text means the input is never held; Split would give one empty part for it and fail.
    /// Only digits and commas are accepted, so a space or a sign is a usage error.
    /// </summary>
    private static List<int> HeldTicks(string text)
    {
        var ticks = new List<int>();
        if (text.Length == 0)
            return ticks;
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int t))
                throw new UsageException("--held takes ticks as whole numbers separated by commas, not '" + part + "'");
            ticks.Add(t);
        }
        return ticks;
    }

    // The same loop as the verifier's re-run, so a trace explains exactly what verify decides.
    private static void Write(Level level, Replay input, int limit)
    {
        using JsonOut o = JsonOut.Lines();
        var w = o.W;
        var s = SimState.New();
        var score = new RhythmScore();
        // Tested before the step, so with a limit of 240 the last tick that can be printed is 240.
        while (s.Tick < limit && !s.Won)
        {
            // s.Tick still names the tick last finished, so the input is looked up for the one
            // about to run: the first step asks for tick 1.
            Sim.Step(ref s, input.HeldAt(s.Tick + 1), level);
            // Has to see each state once and in order, since combo and score build up over the
            // run. The grade and the offset are printed only when this returns true.
            bool judged = score.TryAdd(level, s, out Grade grade, out double offset);

            w.WriteStartObject();
            w.WriteNumber("tick", s.Tick);
            w.WriteNumber("x", s.X);
            w.WriteNumber("y", s.Y);
            w.WriteNumber("vy", s.Vy);
            w.WriteBoolean("grounded", s.Grounded);
            w.WriteBoolean("dead", s.Dead);
            w.WriteBoolean("won", s.Won);
            // Written as decimal text, like the stage hash in replay JSON, rather than as a JSON
            // number.
            JsonOut.Decimal(w, "usedRings", s.UsedRings);
            w.WriteString("event", s.Event.ToString());
            w.WriteBoolean("held", s.Held);
            w.WriteNumber("pressTick", s.PressTick);
            w.WriteNumber("coyote", s.Coyote);
            if (judged)
            {
                w.WriteStartObject("judged");
                w.WriteString("grade", grade.ToString());
                w.WriteNumber("offsetMs", offset);
                w.WriteNumber("combo", score.Combo);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("judged");
            }
            w.WriteEndObject();
            o.EndValue();

            // Checked after the line is written, so the state in which the run died is the last
            // one printed. A win is printed the same way and then ends the loop through its
            // condition.
            if (s.Dead)
                break;
        }

        w.WriteStartObject();
        w.WriteStartObject("summary");
        w.WriteNumber("score", score.Score);
        w.WriteNumber("accuracy", score.Accuracy);
        w.WriteString("rank", score.Rank);
        w.WriteNumber("perfect", score.Perfect);
        w.WriteNumber("great", score.Great);
        w.WriteNumber("good", score.Good);
        w.WriteNumber("maxCombo", score.MaxCombo);
        // The last tick simulated, however the run ended; after a death or at the limit it does
        // not mean the stage was finished.
        w.WriteNumber("finishTick", s.Tick);
        w.WriteEndObject();
        w.WriteEndObject();
        o.EndValue();
    }
}
