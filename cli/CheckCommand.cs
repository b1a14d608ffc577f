/*
 * Loads one stage file and writes the compiled level's figures to standard output as a single JSON
 * object. Run parses the arguments, loads the stage and only then opens the document, returning 0
 * at the end. Failures leave as exceptions, which the program's entry point turns into exit codes.
 */
using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Compiles a stage and prints its derived numbers and tile counts.</summary>
public static class CheckCommand
{
    public const string Usage = """
        usage: lumorin-cli check STAGE.json
          Compiles the stage and prints its size, tempo, jump physics, judging window, duration,
          layout hash and tile counts as one JSON document.
        """;

    public static int Run(string[] argv)
    {
        // Both accepted lists are empty, so any option is a usage error.
        Args args = Args.Parse(argv, [], []);
        args.ExpectPositionals(1);
        // Loading comes before the document is opened, so a stage that fails to load leaves no
        // half-written JSON behind.
        Level l = StageLoader.Load(args.Positionals[0]);
        JsonOut.Document(w =>
        {
            w.WriteStartObject();
            w.WriteString("id", l.Def.Id);
            w.WriteNumber("width", l.Width);
            w.WriteNumber("height", l.Height);
            w.WriteNumber("numPerTick", l.NumPerTick);
            // Read from the Level type and not from this stage, unlike numPerTick, which belongs
            // to the loaded level.
            w.WriteNumber("denPerTick", Level.DenPerTick);
            w.WriteNumber("jumpTicks", l.JumpTicks);
            w.WriteNumber("gravity", l.Gravity);
            w.WriteNumber("jumpV", l.JumpV);
            w.WriteNumber("ringV", l.RingV);
            w.WriteNumber("padV", l.PadV);
            w.WriteNumber("jumpLength", l.JumpLength);
            w.WriteNumber("scoreStartTick", l.ScoreStartTick);
            w.WriteNumber("scoreEndTick", l.ScoreEndTick);
            w.WriteNumber("duration", l.Duration);
            // Written as a string because a 64-bit hash can exceed 2^53, beyond which a reader
            // using doubles loses digits: 9007199254740993 would come back as 9007199254740992.
            JsonOut.Decimal(w, "levelHash", Replay.LevelHash(l.Def));
            w.WriteNumber("spikes", l.Spikes.Length);
            w.WriteNumber("pads", l.Pads.Length);
            w.WriteNumber("rings", l.Rings.Length);
            w.WriteNumber("blocks", l.Blocks.Length);
            w.WriteNumber("ceilingSpikes", l.CeilingSpikes.Length);
            w.WriteNumber("saws", l.Saws.Length);
            w.WriteNumber("beatSpikes", l.BeatSpikes.Length);
            w.WriteNumber("notes", l.Notes.Length);
            w.WriteEndObject();
        });
        return 0;
    }
}
