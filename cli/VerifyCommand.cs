/*
 * Loads the stage and the replay, has ReplayCheck run one on the other and prints the result as a
 * single JSON document. With --trail it may also compare the recorded trail with one made from the
 * re-run. Everything is loaded and computed before the document is begun, so bad input throws with
 * no JSON written.
 */
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Re-runs a replay as the leaderboard server does and prints the verdict.</summary>
public static class VerifyCommand
{
    public const string Usage = """
        usage: lumorin-cli verify [--trail FILE] STAGE.json REPLAY
          Re-runs the replay (a file holding its text, or - for standard input) on the stage and
          prints whether it is a valid clear, why not, its score and every judged take-off.
          --trail FILE  the game's sync trail of the run ("LT1." text): when the score or the finish
                        differs, "parting" says where the re-run first leaves it, as the server does.
        """;

    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, [], ["--trail"]);
        args.ExpectPositionals(2);
        Level level = StageLoader.Load(args.Positionals[0]);
        Replay replay = ReplayText.FromFile(args.Positionals[1]);
        // The stage must be loaded by now, as decoding the trail needs its tick limit. A null
        // trail means that the option was not given.
        SyncTrail? trail = args.Options.TryGetValue("--trail", out string? trailPath) ? TrailFromFile(trailPath, level) : null;
        ReplayCheck.Result r = ReplayCheck.Run(level, replay);
        // Trails are compared only if the re-run did not win or its score is not the claimed one.
        // A win with 1200 points against a claim of 1200 skips the comparison; against a claim of
        // 1300 it runs.
        bool parts = trail is not null && !(r.Won && r.Score == replay.ClaimedScore);
        SyncParting? parting = parts ? SyncTrail.Compare(level, SyncTrail.Of(level, replay), trail!) : null;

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
            w.WriteBoolean("ranked", ReplayCheck.Ranked(r, replay));
            // The "parting" key appears only with --trail, and is null when the comparison was
            // skipped.
            if (trail is not null)
                WriteParting(w, parting);
            w.WriteEndObject();
        });
        // An invalid replay also exits 0: a script has to read "valid" rather than the exit code.
        return 0;
    }

    /// <summary>
    /// Turns a FormatException into an InputException, which Main reports with exit code 2.
    /// </summary>
    private static SyncTrail TrailFromFile(string path, Level level)
    {
        try
        {
            return SyncTrail.Decode(InputText.Read(path, "trail file"), ReplayCheck.TickLimit(level));
        }
        catch (FormatException e)
        {
            throw new InputException(e.Message);
        }
    }

    /// <summary>
    /// Writes the key in both cases, as null or as an object, so a reader can tell "no parting"
    /// from "no trail given".
    /// </summary>
    private static void WriteParting(System.Text.Json.Utf8JsonWriter w, SyncParting? p)
    {
        if (p is null)
        {
            w.WriteNull("parting");
            return;
        }
        w.WriteStartObject("parting");
        w.WriteNumber("tick", p.Tick);
        w.WriteNumber("seconds", p.Seconds);
        w.WriteNumber("tile", p.Tile);
        w.WriteString("field", p.Field);
        w.WriteString("text", p.Describe());
        w.WriteEndObject();
    }
}
