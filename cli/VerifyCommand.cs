/*
 * Checks one replay against one stage and prints the verdict as a single JSON document. Run loads
 * the stage, decodes the replay and leaves the judging to ReplayCheck.Run, whose result it copies
 * out field by field.
 */
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Re-runs a replay as the leaderboard server does and prints the verdict.</summary>
public static class VerifyCommand
{
    public const string Usage = """
        usage: lumorin-cli verify STAGE.json REPLAY
          Re-runs the replay (a file holding its text, or - for standard input) on the stage and
          prints whether it is a valid clear, why not, its score and every judged take-off.
        """;

    /// <summary>
    /// Returns 0 for an invalid replay too, so a script has to read "valid" from the output and not
    /// the exit code.
    /// </summary>
    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, [], []);
        args.ExpectPositionals(2);
        Level level = StageLoader.Load(args.Positionals[0]);
        Replay replay = ReplayText.FromFile(args.Positionals[1]);
        ReplayCheck.Result r = ReplayCheck.Run(level, replay);

        // Opened only after loading and re-running are done, so an unreadable stage or replay
        // leaves no partial document on the output.
        JsonOut.Document(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("valid", r.Valid);
            w.WriteString("reason", r.Reason);
            w.WriteBoolean("won", r.Won);
            w.WriteNumber("finishTick", r.FinishTick);
            w.WriteNumber("score", r.Score);
            w.WriteNumber("accuracy", r.Accuracy);
            w.WriteNumber("perfect", r.Perfect);
            w.WriteNumber("great", r.Great);
            w.WriteNumber("good", r.Good);
            w.WriteNumber("maxCombo", r.MaxCombo);
            w.WriteStartArray("jumps");
            // One entry per judged take-off, in the order the result holds them.
            foreach (ReplayCheck.Judged j in r.Jumps)
            {
                w.WriteStartObject();
                w.WriteNumber("tick", j.Tick);
                w.WriteNumber("percent", j.Percent);
                w.WriteString("grade", j.Grade.ToString());
                w.WriteNumber("offsetMs", j.OffsetMs);
                w.WriteNumber("combo", j.Combo);
                w.WriteBoolean("ring", j.Ring);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // A question separate from "valid": it is worked out from the result together with the
            // replay itself.
            w.WriteBoolean("ranked", ReplayCheck.Ranked(r, replay));
            w.WriteEndObject();
        });
        return 0;
    }
}
