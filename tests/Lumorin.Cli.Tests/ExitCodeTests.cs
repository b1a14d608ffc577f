/*
 * Pins the exit codes of the tool and the stream each answer goes to: 2 for a stage or replay it
 * cannot use, 64 for a wrong command line, 0 for help and version. Every failing run must leave
 * standard output empty, so that a script reading it never takes an error for a result. Each test
 * starts the tool through CliProcess and looks at the code and the two texts of the Result; the
 * tests share no state.
 */
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public class ExitCodeTests
{
    [Theory]
    [InlineData("check", "bad-tile.json", "unknown tile 'x' at column 6")]
    [InlineData("check", "no-segments.json", "level has no segments")]
    [InlineData("check", "not-json.json", "stage file is not valid JSON")]
    [InlineData("check", "missing.json", "stage file not found")]
    [InlineData("solve", "bad-tile.json", "unknown tile 'x' at column 6")]
    [InlineData("trace", "no-segments.json", "level has no segments")]
    public void ABadStagePrintsTheMessageAndExits2(string command, string stage, string message)
    {
        // The trace command also needs --held or --replay; without one it would exit 64 for bad
        // usage and never report the stage.
        string[] args = command == "trace" ? [command, StagePath(stage), "--held", "1"] : [command, StagePath(stage)];

        Result r = Run(args);

        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        Assert.Contains(message, r.Err);
    }

    /// <summary>
    /// The prefix is matched by case, so "lr1." is refused just like "hello". The rows that keep
    /// "LR1." get past that check and fail on their payload, each with its own message.
    /// </summary>
    [Theory]
    [InlineData("hello", "not a Lumorin replay")]
    [InlineData("lr1.AgQCczEAA2JpeAAAAAAAAAABCgI", "not a Lumorin replay")]
    [InlineData("LR1.AgQCczEAA2JpeAAAAAAAAAABCgIA", "trailing bytes in replay")]
    [InlineData("LR1.AgQCczEAA2JpeAAAAAAAAAAB", "replay ends early")]
    [InlineData("LR1.AgQC", "bad string in replay")]
    [InlineData("LR1.!!!!", "replay payload is not base64")]
    public void ABadReplayPrintsTheMessageAndExits2(string text, string message)
    {
        Result decode = Run("replay", "decode", text);
        // The same text goes in once as an argument and once through standard input, and both ways
        // must end alike. The stage is a good one, so the replay is the only thing to refuse.
        Result verify = Piped(text, ["verify", StagePath("flat.json"), "-"]);

        Assert.All([decode, verify], r =>
        {
            Assert.Equal(2, r.Code);
            Assert.Equal("", r.Out);
            Assert.Equal(message, r.Err.Trim());
        });
    }

    [Fact]
    public void AMissingReplayFileExits2()
    {
        Result r = Run("verify", StagePath("flat.json"), StagePath("no-such-replay.txt"));

        Assert.Equal(2, r.Code);
        Assert.Contains("replay file not found", r.Err);
    }

    /// <summary>
    /// Usage is judged before a file is opened: the names here are bare, not resolved by StagePath,
    /// and a stage that is not found would exit 2 instead of 64. The rows cover missing, surplus
    /// and unknown arguments, options that exclude each other, and values out of range, such as 0
    /// for --max-ticks.
    /// </summary>
    public static TheoryData<string[]> BadUsage => new()
    {
        new string[0],
        new[] { "frobnicate" },
        new[] { "check" },
        new[] { "check", "a.json", "b.json" },
        new[] { "check", "--verbose", "a.json" },
        new[] { "trace", "flat.json" },
        new[] { "trace", "flat.json", "--held", "1", "--replay", "r.txt" },
        new[] { "trace", "flat.json", "--held", "1,x" },
        new[] { "trace", "flat.json", "--held" },
        new[] { "trace", "flat.json", "--held", "1", "--max-ticks", "0" },
        new[] { "solve", "flat.json", "--max-ticks", "ten" },
        new[] { "solve", "flat.json", "--fast" },
        new[] { "verify", "flat.json" },
        new[] { "replay", "decode" },
        new[] { "replay", "rewind", "x" },
    };

    [Theory]
    [MemberData(nameof(BadUsage))]
    public void BadUsagePrintsUsageAndExits64(string[] args)
    {
        Result r = Run(args);

        Assert.Equal(64, r.Code);
        Assert.Equal("", r.Out);
        Assert.Contains("usage: lumorin-cli", r.Err);
    }

    [Theory]
    [InlineData("check")]
    [InlineData("trace")]
    [InlineData("solve")]
    [InlineData("verify")]
    [InlineData("replay")]
    public void HelpOfEachCommandGoesToStandardOutput(string command)
    {
        // The operands a command normally requires are left out, so --help has to be handled
        // before they are checked.
        Result r = Run(command, "--help");

        Assert.Equal(0, r.Code);
        Assert.StartsWith("usage: lumorin-cli " + command, r.Out);
        Assert.Equal("", r.Err);
    }

    [Fact]
    public void HelpWithoutACommandListsEveryCommand()
    {
        Result r = Run("--help");

        Assert.Equal(0, r.Code);
        Assert.All(new[] { "check", "trace", "solve", "verify", "replay decode", "replay encode" }, c => Assert.Contains(c, r.Out));
    }

    [Fact]
    public void VersionPrintsTheOneVersionOfTheBuild()
    {
        // Climbs from the test binaries to the folder holding the build properties. If none has
        // the file, GetDirectoryName ends in null and Path.Combine throws, so the test fails
        // instead of looping.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Directory.Build.props")))
            dir = Path.GetDirectoryName(dir)!;
        // Reading the version from the build file keeps this test right when the version is
        // raised.
        string version = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(dir, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;

        Result r = Run("--version");

        Assert.Equal((0, "lumorin-cli " + version + "\n", ""), (r.Code, r.Out, r.Err));
    }
}
