/*
 * Sorts a command's raw arguments into positionals, switches and options, and raises
 * UsageException for whatever does not fit. Parse is told which names the command accepts;
 * ExpectPositionals and PositiveInt then check the parsed result on request. Option values stay as
 * text until a caller converts them.
 */
namespace Lumorin.Cli;

/// <summary>
/// The arguments of one command: positionals in order, switches without a value and options with
/// one ("--max-ticks 100" or "--max-ticks=100"). A lone "-" is a positional (standard input).
/// </summary>
public sealed class Args
{
    public readonly List<string> Positionals = [];
    public readonly HashSet<string> Switches = [];
    public readonly Dictionary<string, string> Options = [];

    /// <summary>
    /// Scans the raw array without parsing, so a help request is seen even when other arguments are
    /// invalid.
    /// </summary>
    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h");

    public static Args Parse(string[] args, string[] switches, string[] options)
    {
        var parsed = new Args();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Everything after "--" is positional, which lets a file name begin with a dash.
            if (a == "--")
            {
                parsed.Positionals.AddRange(args.Skip(i + 1));
                break;
            }
            if (!a.StartsWith('-') || a == "-")
            {
                parsed.Positionals.Add(a);
                continue;
            }
            string name = a, value = "";
            bool inline = false;
            // Only the first "=" splits: "--a=b=c" gives name "--a" and value "b=c", and "--a="
            // gives an empty value.
            int eq = a.IndexOf('=');
            if (eq > 0)
            {
                name = a[..eq];
                value = a[(eq + 1)..];
                inline = true;
            }
            // A switch written with a value, such as "--perfect=1", fails this test and, unless it
            // is also listed as an option, ends as unknown.
            if (switches.Contains(name) && !inline)
            {
                parsed.Switches.Add(name);
            }
            else if (options.Contains(name))
            {
                if (!inline)
                {
                    if (i + 1 >= args.Length)
                        throw new UsageException(name + " needs a value");
                    // The next argument is taken whatever it looks like, even with a leading dash,
                    // and the increment keeps the loop from reading it again.
                    value = args[++i];
                }
                // A repeated option is refused because its two values could differ; a repeated
                // switch simply merges in the set.
                if (!parsed.Options.TryAdd(name, value))
                    throw new UsageException(name + " given twice");
            }
            else
            {
                throw new UsageException("unknown option " + a);
            }
        }
        return parsed;
    }

    public void ExpectPositionals(int count)
    {
        if (Positionals.Count != count)
            throw new UsageException(Positionals.Count < count ? "missing argument" : "too many arguments");
    }

    /// <summary>A positive count from an option, or <paramref name="fallback"/> when it is absent.</summary>
    public int PositiveInt(string name, int fallback)
    {
        if (!Options.TryGetValue(name, out string? text))
            return fallback;
        // NumberStyles.None admits digits alone, so "+5", " 5" and "1,000" fail, as does
        // 2147483648, which overflows int. "0" parses but is stopped by the second test.
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new UsageException(name + " must be a positive whole number");
        return v;
    }
}
