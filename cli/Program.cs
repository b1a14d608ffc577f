/*
 * Dispatches the command-line tool: Main answers general help and version requests itself, then
 * looks up the first argument in the command table and hands the remaining arguments to that
 * command's Run, whose return value becomes the exit code. Commands report failure by throwing: a
 * UsageException ends in 64 with that command's usage, an InputException in 2 with the message
 * alone. Help goes to standard output and errors to standard error.
 */
using System.Reflection;

namespace Lumorin.Cli;

public static class Program
{
    private const string Usage = """
        usage: lumorin-cli COMMAND ...
          check STAGE.json                                   compile a stage, print its numbers
          trace STAGE.json (--held T1,T2,...|--replay FILE) [--max-ticks N]
                                                             print every tick of a run
          solve STAGE.json [--perfect] [--on-beat] [--max-ticks N] [--max-states N]
                                                             find a clearing route
          slack STAGE.json [--route T1,T2,...|--replay FILE] [--perfect] [--max-ticks N]
                                                             timing window of every tap
          verify [--trail FILE] STAGE.json REPLAY            re-run a replay as the server does
          diff STAGE.json REPLAY_A REPLAY_B                  where run A gains or loses against run B
          replay decode TEXT|-                               replay text to JSON
          replay encode JSON-FILE|-                          JSON to replay text
        lumorin-cli --version                                print the version
        Every command takes --help. Exit codes: 0 done, 2 bad stage or replay, 64 bad usage.
        """;

    /// <summary>
    /// Keys match exactly, case included, so "Check" is an unknown command. Each entry carries its
    /// own usage text because Main prints it both for help and after a UsageException.
    /// </summary>
    private static readonly Dictionary<string, (string Usage, Func<string[], int> Run)> Commands = new()
    {
        ["check"] = (CheckCommand.Usage, CheckCommand.Run),
        ["trace"] = (TraceCommand.Usage, TraceCommand.Run),
        ["solve"] = (SolveCommand.Usage, SolveCommand.Run),
        ["slack"] = (SlackCommand.Usage, SlackCommand.Run),
        ["verify"] = (VerifyCommand.Usage, VerifyCommand.Run),
        ["diff"] = (DiffCommand.Usage, DiffCommand.Run),
        ["replay"] = (ReplayCommand.Usage, ReplayCommand.Run),
    };

    // The product's one version, set for every assembly in Directory.Build.props.
    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
            return BadUsage(Usage, "no command given");
        if (args[0] is "--help" or "-h" or "help")
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        // Matches only when it stands alone; "--version x" falls through to the lookup and is
        // reported as an unknown command.
        if (args is ["--version"])
        {
            Console.Out.WriteLine("lumorin-cli " + Version);
            return 0;
        }
        if (!Commands.TryGetValue(args[0], out var command))
            return BadUsage(Usage, "unknown command " + args[0]);

        string[] rest = args[1..];
        // Asked before Run, so help does not depend on the command's other arguments being valid.
        if (Args.WantsHelp(rest))
        {
            Console.Out.WriteLine(command.Usage);
            return 0;
        }
        // Only these two exception types become exit codes; any other leaves Main unhandled.
        try
        {
            return command.Run(rest);
        }
        catch (UsageException e)
        {
            return BadUsage(command.Usage, e.Message);
        }
        catch (InputException e)
        {
            Console.Error.WriteLine(OneLine.Of(e.Message));
            return 2;
        }
    }

    /// <summary>
    /// The problem may quote an argument, so it goes through OneLine; the usage is meant to span
    /// lines and is written as it is.
    /// </summary>
    private static int BadUsage(string usage, string problem)
    {
        Console.Error.WriteLine("lumorin-cli: " + OneLine.Of(problem));
        Console.Error.WriteLine(usage);
        return 64;
    }
}
