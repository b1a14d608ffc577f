/*
 * Starts the game or one of its developer tools from the command line. Main answers help and
 * version requests, picks the tool whose flag is present, or the game if there is none, and lets
 * Check walk the arguments against that tool's own flag and options. Only a line that passes is
 * handed, whole and unchanged, to the tool's Run, whose result is the exit code. The Tools table
 * drives the choice, the checking and the printed help, so a tool's flag and what it takes are
 * declared in one place.
 */
using System.Globalization;
using System.Text;
using Lumorin.Dev;

namespace Lumorin;

public static class Program
{
    /// <summary>The exit code of a command line the game does not understand (sysexits' EX_USAGE).</summary>
    public const int UsageExit = 64;

    /// <summary>What a flag of a tool takes after it.</summary>
    private enum Takes
    {
        /// <summary>
        /// The argument after such a flag is judged on its own, as another option or as an error.
        /// </summary>
        Nothing,
        /// <summary>
        /// One value is required; Check refuses the line if the next argument is missing or is
        /// itself a flag.
        /// </summary>
        Value,
        /// <summary>
        /// One value is taken if the next argument is not a flag; having none is fine.
        /// </summary>
        OptionalValue,
        /// <summary>
        /// As OptionalValue, but up to two; a third loose argument is refused as unexpected.
        /// </summary>
        TwoOptionalValues,
    }

    /// <summary>
    /// Help may hold two parts divided by its first double space: the value's name, then the
    /// description. Line splits it there, so a double space must not appear earlier by accident.
    /// </summary>
    private sealed record Option(string Flag, Takes Takes, string Help);

    /// <summary>
    /// Run receives the full command line, its own flag included. Options lists the further flags
    /// Check lets through, so an option that Run reads but that is not listed here is refused
    /// before Run starts.
    /// </summary>
    private sealed record Tool(string Flag, Func<string[], int> Run, Takes Takes, string Help, params Option[] Options);

    /// <summary>
    /// Shared by the tools and the game, and treated specially twice: Check validates its value,
    /// and Usage leaves it out of each tool's options because a closing line covers it.
    /// </summary>
    private static readonly Option Window = new("--window", Takes.Value, "WIDTHxHEIGHT  the window's size, at most the display's");
    private static readonly Option Shot = new("--shot", Takes.Value, "FILE  save one picture and quit");
    private static readonly Option Out = new("--out", Takes.Value, "PATH  where the pictures go");
    private static readonly Option Language = new(Lumorin.Lang.LanguageChoice.Flag, Takes.Value,
        "CODE  the language: en, ko, ja, zh-Hans, es, pt-BR, fr, de or ru (else the setting, else the desktop's)");
    private static readonly Option LayoutReport = new(Lumorin.Dev.Layout.LayoutCheck.ReportFlag, Takes.Value, "FILE  check every picture's layout, appending what is found to FILE");

    // Developer demos and tours, each reached by its flag; everything else starts the game.
    private static readonly Tool[] Tools =
    [
        new("--demo-audio", AudioDemo.Run, Takes.TwoOptionalValues, "OUT_DIR [SECONDS]  the synthesised sounds as WAV files, then the song on the audio clock"),
        new("--demo-ui", UiDemo.Run, Takes.Nothing, "the UI kit", Window, Shot),
        new("--demo-art", ArtDemo.Run, Takes.Nothing, "the art kit", Window, Shot),
        new("--demo-hud", HudDemo.Run, Takes.Nothing, "the HUD, the title and the pause screen", Window,
            new Option("--shots", Takes.Value, "DIR  save the three pictures there and quit")),
        new("--demo-world", WorldDemo.Run, Takes.Nothing, "the world view, saved to --out FILE", Window, Out),
        new("--demo-scenery", SceneryDemo.Run, Takes.Nothing, "the sceneries, saved into --out DIR", Window, Out),
        new("--demo-fx", FxDemo.Run, Takes.Nothing, "the effects, saved into --out DIR", Window, Out),
        new("--demo-fever", FeverDemo.Run, Takes.Nothing, "the fever show, saved into --out DIR", Window, Out,
            new Option("--effects", Takes.Value, "N  the effects level")),
        new("--demo-characters", CharacterDemo.Run, Takes.Nothing, "the characters", Window, Shot),
        new("--demo-wardrobe", WardrobeDemo.Run, Takes.Nothing, "outfits and pets", Window, Shot),
        new("--shots-editor", EditorTour.Run, Takes.OptionalValue, "[DIR]  pictures of the editor: verdicts, timing windows, a play-test, My stages", Window, LayoutReport, Language),
        new("--shots-screens", ScreensTour.Run, Takes.OptionalValue, "[DIR]  pictures of the progression screens", Window, LayoutReport, Language),
        new("--shots-progress", ProgressTour.Run, Takes.OptionalValue, "[DIR]  pictures of a stage played through", Window, LayoutReport, Language),
        new("--shots-packs", PacksTour.Run, Takes.OptionalValue, "[DIR]  pictures of the select screen's pack tab: download, progress, installed, remove", Window, LayoutReport, Language),
        new("--shots-community", CommunityTour.Run, Takes.OptionalValue, "[DIR]  pictures of the Community tab: sorts, a download, likes, a report, and publishing from the editor", Window, LayoutReport, Language),
        new("--shots-race", RaceTour.Run, Takes.OptionalValue, "[DIR]  pictures of the races and the ranking screen", Window, LayoutReport, Language),
        new("--shots-friends", FriendsTour.Run, Takes.OptionalValue, "[DIR]  pictures of the friends screen and an invite link", Window, LayoutReport, Language),
        new("--shots-profile", ProfileTour.Run, Takes.OptionalValue, "[DIR]  pictures of the profile screen and photo avatars", Window, LayoutReport, Language),
        new("--shots-account", AccountTour.Run, Takes.OptionalValue, "[DIR]  pictures of the settings' online buttons, the account and report screens", Window, LayoutReport, Language),
        new("--shots-controls", ControlsTour.Run, Takes.OptionalValue, "[DIR]  pictures of the beat guide, a lead-in after a pause and the controls screen", Window, LayoutReport, Language),
        new("--shots-stats", StatsTour.Run, Takes.OptionalValue, "[DIR]  pictures of the clear's Compare view and the Stats screen", Window, LayoutReport, Language),
        new("--shots-show", ShowTour.Run, Takes.OptionalValue, "[DIR]  pictures of the sceneries and fever shows", Window, LayoutReport, Language),
        new("--shots", ShotTour.Run, Takes.OptionalValue, "[DIR]  pictures of the game as a player sees it", Window, LayoutReport, Language),
        new(Lumorin.Dev.Layout.LayoutCheck.Flag, Lumorin.Dev.Layout.LayoutCheck.Run, Takes.OptionalValue, "[DIR]  every tour at four window sizes, each picture checked for colliding, clipped and unreadable text; the report in DIR",
            new Option(Lumorin.Dev.Layout.LayoutCheck.LanguagesFlag, Takes.Value, "CODES  also in these languages (comma-separated, \"shipped\" or \"all\"): each at 1280x720, the longest at every size"),
            new Option(Lumorin.Dev.Layout.LayoutCheck.SizesFlag, Takes.Value, "SIZES  only these sizes (comma-separated), or \"all\" for every language at every size")),
        new("--icon", IconPainter.Run, Takes.Value, "DIR  the game's icon as lumorin-48.png, -128, -256 and -512 in DIR"),
        new("--capture-song", Lumorin.Game.CaptureSong.Run, Takes.Value, "DIR  the song to lay under DIR's capture, for scripts/capture-with-song"),
    ];

    /// <summary>
    /// Kept out of Tools: Main falls back on it when no tool's flag is present, and Usage does not
    /// list it as a tool.
    /// </summary>
    private static readonly Tool Game = new("", Lumorin.Game.GameBoot.Run, Takes.Nothing, "", Window, Language,
        new Option(Lumorin.Game.GameBoot.FirstFrameFlag, Takes.Nothing, "print the milliseconds from launch to the first drawn title frame and quit"),
        new Option("-lumorinCapture", Takes.Value, "DIR  render one run into DIR/capture.mp4 and quit"),
        new Option("-lumorinReplay", Takes.Value, "FILE  the run a capture plays (else the solver's route)"),
        new Option("-lumorinStage", Takes.Value, "N  the stage a capture plays without a replay"),
        new Option("-lumorinFps", Takes.Value, "F  a capture's frame rate, 10 to 60"),
        new Option("-lumorinCharacter", Takes.Value, "ID  the character a capture shows"),
        new Option("-lumorinPet", Takes.Value, "ID  the pet a capture shows"),
        new Option("-lumorinWear", Takes.Value, "IDS  the outfit a capture shows"),
        new Option("-lumorinCredit", Takes.Value, "FILE  the champion credit card a capture opens with"),
        new Option("-lumorinFfmpeg", Takes.Value, "PATH  the encoder a capture uses"));

    public static int Main(string[] args)
    {
        // Help wins wherever it stands, even on a line that Check would refuse.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.Write(Usage());
            return 0;
        }
        // Only a lone "--version" matches; beside other arguments it reaches Check and is refused
        // as an unknown option.
        if (args is ["--version"])
        {
            Console.Out.WriteLine("lumorin " + Lumorin.Shared.ProductVersion.Text);
            return 0;
        }
        // Whole arguments are compared, so "--shots-editor" does not select "--shots". With two
        // tool flags the earlier one in the table wins, not the earlier one on the command line,
        // and Check then refuses the other unless it is also an option of the chosen tool.
        Tool tool = Tools.FirstOrDefault(t => args.Contains(t.Flag)) ?? Game;
        // Checked before Run, so a mistyped option ends with exit code 64 before any of the tool's
        // code has started.
        string? problem = Check(args, tool);
        if (problem != null)
        {
            Console.Error.WriteLine("Lumorin: " + problem);
            Console.Error.Write(Usage());
            return UsageExit;
        }
        return tool.Run(args);
    }

    /// <summary>Why the command line cannot be run by <paramref name="tool"/>; null when it can.</summary>
    private static string? Check(string[] args, Tool tool)
    {
        // The index also moves inside the loop, past the values an option takes, so each pass
        // begins at an argument that no option has claimed. For "--demo-audio out 5 6" the first
        // pass takes "out" and "5", and the second finds "6" and reports it as unexpected.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            Takes takes;
            // The order matters: known flags first, then the link, which only the game accepts and
            // only if no earlier argument is one. What remains is an error, and a leading dash
            // merely decides whether it is called an option or an argument.
            if (a == tool.Flag)
                takes = tool.Takes;
            else if (tool.Options.FirstOrDefault(o => o.Flag == a) is { } option)
                takes = option.Takes;
            else if (tool == Game && IsLink(a) && !args.Take(i).Any(IsLink))
                takes = Takes.Nothing;
            else if (IsFlag(a) || a.StartsWith('-'))
                return "unknown option " + Printable(a);
            else
                return "unexpected argument " + Printable(a);

            // This is an upper limit; the only minimum is the one checked below for Takes.Value.
            int values = takes switch
            {
                Takes.Value or Takes.OptionalValue => 1,
                Takes.TwoOptionalValues => 2,
                _ => 0,
            };
            int taken = 0;
            // Stops at the next flag, so in "--shots --window 800x600" the tool's flag takes
            // nothing and --window is still seen as an option.
            while (taken < values && i + 1 < args.Length && !IsFlag(args[i + 1]))
            {
                i++;
                taken++;
            }
            // Reached by "--window" at the end of the line, or by "--window --shots", where the
            // next flag is not swallowed as the value.
            if (takes == Takes.Value && taken == 0)
                return a + " needs a value";
            // The loop above has moved i onto the value, and the check before this one guarantees
            // that there was one. The size is tested here so that each tool refuses a bad one
            // alike.
            if (a == Window.Flag && !IsWindowSize(args[i]))
                return "--window " + Printable(args[i]) + " is not a size: expected WIDTHxHEIGHT, 320x180 to 16384x16384";
        }
        return null;
    }

    // The game opened through its own link scheme ("lumorin://friend/CODE"), at most once.
    private static bool IsLink(string arg) => arg.StartsWith("lumorin://", StringComparison.OrdinalIgnoreCase);

    // A value may be anything, even empty, except another option.
    private static bool IsFlag(string arg) => arg.StartsWith("--", StringComparison.Ordinal) || arg == "-h";

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as does a number
    /// too large for an int. "1280X720" passes, "1280x" fails on its empty second part and
    /// "1280x720x2" on its three parts. The bounds themselves are allowed.
    /// </summary>
    private static bool IsWindowSize(string value)
    {
        string[] parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384;
    }

    /// <summary>
    /// Quotes an argument for an error message, cut to 64 UTF-16 units. Control characters and
    /// surrogates become '?' one unit at a time, so an emoji outside the basic plane shows as "??",
    /// and a cut through a pair leaves no broken half.
    /// </summary>
    private static string Printable(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s.Length > 64 ? s[..64] : s)
            b.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        return b.Append('"').ToString();
    }

    /// <summary>The options, one a line; printed for --help and after a usage error.</summary>
    public static string Usage()
    {
        var b = new StringBuilder();
        b.AppendLine("usage: lumorin [--window WIDTHxHEIGHT]   play the game");
        b.AppendLine("       lumorin lumorin://friend/CODE     open a friend's invite (in the running game, if there is one)");
        b.AppendLine("       lumorin --help                    print these options");
        b.AppendLine("       lumorin --version                 print the game's version");
        b.AppendLine("       lumorin TOOL [OPTIONS]            a developer tool:");
        foreach (Tool t in Tools)
        {
            Line(b, "  ", t.Flag, t.Help);
            // Records compare by value, so this drops exactly the shared window option from each
            // tool's list.
            foreach (Option o in t.Options.Where(o => o != Window))
                Line(b, "      ", o.Flag, o.Help);
        }
        b.AppendLine("  --window WIDTHxHEIGHT works with every tool that opens a window and is capped to the display's size.");
        return b.ToString();
    }

    // "FLAG ARGS  what it does", the description in a column of its own.
    private static void Line(StringBuilder b, string indent, string flag, string help)
    {
        // "[DIR]  pictures of the races" puts "[DIR]" beside the flag and the rest in the
        // description column. Without a double space, as in "the UI kit", the whole help is the
        // description.
        int split = help.IndexOf("  ", StringComparison.Ordinal);
        string head = indent + flag + (split < 0 ? "" : " " + help[..split]);
        string what = split < 0 ? help : help[(split + 2)..];
        // PadRight does not shorten: a head of 32 characters is filled up to 38, while a longer
        // one pushes its description right, and the extra space still keeps the two apart.
        b.Append(head.PadRight(38)).Append(' ').AppendLine(what);
    }
}
