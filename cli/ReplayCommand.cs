using Lumorin.Core;

namespace Lumorin.Cli;

/// <summary>Turns replay text into its fields as JSON and back.</summary>
public static class ReplayCommand
{
    public const string Usage = """
        usage: lumorin-cli replay decode TEXT|-
               lumorin-cli replay encode JSON-FILE|-
          decode prints the fields of replay text (given as the argument, or on standard input
          for -) as one JSON document; encode reads that JSON shape from a file or standard input
          and prints the replay text. Keys absent from the JSON keep their defaults.
        """;

    public static int Run(string[] argv)
    {
        Args args = Args.Parse(argv, [], []);
        args.ExpectPositionals(2);
        string source = args.Positionals[1];
        switch (args.Positionals[0])
        {
            case "decode":
                Replay r = ReplayText.Decode(source == "-" ? InputText.Read(source, "replay") : source);
                JsonOut.Document(w => ReplayJson.Write(w, r));
                return 0;
            case "encode":
                Replay e = ReplayJson.Read(InputText.Read(source, "replay JSON file"));
                // The text form itself, not wrapped in JSON, so it can go straight into a file for verify.
                Console.Out.WriteLine(e.Encode());
                return 0;
            default:
                throw new UsageException("unknown replay action " + args.Positionals[0]);
        }
    }
}
