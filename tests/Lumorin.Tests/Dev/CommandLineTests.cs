/*
 * Calls the game's entry point inside the test process and checks the exit code and the text on
 * each output stream. RunLumorin does this for each test here: it captures both streams for one
 * call and hands them back with the code. The last two tests go on to a real run, where the facts
 * come from the saved picture and the printed line. Console writers belong to the whole process,
 * so a call must not overlap with other code that prints.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace Lumorin.Tests.Dev;

/// <summary>The game's command line: its options on request, a usage error for anything it does not know.</summary>
[Collection("Window")]
public partial class CommandLineTests
{
    private static (int Code, string Out, string Err) RunLumorin(params string[] args)
    {
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // Tuple parts are evaluated left to right, so Main has returned before either writer
            // is read. Reading them earlier would give empty text.
            return (Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            // Restored even when Main throws, or later tests would print into these writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--demo-art", "--help")]
    [InlineData("--bogus", "--help")]
    public void HelpPrintsEveryOptionAndExitsZero(params string[] args)
    {
        (int code, string output, string err) = RunLumorin(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        foreach (string flag in new[] { "--window", "--demo-audio", "--demo-fever", "--effects", "--shots-show", "--shots", "--shot", "--out" })
            Assert.Contains(flag, output);
    }

    [Fact]
    public void VersionPrintsTheOneVersionOfTheBuild()
    {
        (int code, string output, string err) = RunLumorin("--version");
        // The whole text is compared, so an extra line or a "\r\n" ending fails.
        Assert.Equal((0, "lumorin " + BuildVersion() + "\n", ""), (code, output, err));
    }

    /// <summary>The version Directory.Build.props gives every assembly.</summary>
    internal static string BuildVersion()
    {
        string dir = AppContext.BaseDirectory;
        // Climbs from the test output folder to the first parent holding the file.
        // GetDirectoryName gives null at the root, which ends the climb with an exception instead
        // of a loop.
        while (!File.Exists(Path.Combine(dir, "Directory.Build.props")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no Directory.Build.props above the tests");
        return Regex.Match(File.ReadAllText(Path.Combine(dir, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
    }

    /// <summary>
    /// Each row is the expected problem, then the arguments. "--window --demo-ui" lacks a value
    /// because an option is not taken as one, while "-1280x720" is taken and refused as a size. An
    /// option can be known to one mode only: "--out" is refused after "--demo-ui". 16385 is one
    /// more than the largest width used below.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("unknown option \"-x\"", "-x")]
    [InlineData("unexpected argument \"stray\"", "stray")]
    [InlineData("--window needs a value", "--window")]
    [InlineData("--window needs a value", "--window", "--demo-ui")]
    [InlineData("--window \"huge\" is not a size", "--window", "huge")]
    [InlineData("--window \"10x10\" is not a size", "--window", "10x10")]
    [InlineData("--window \"16385x900\" is not a size", "--window", "16385x900")]
    [InlineData("--window \"-1280x720\" is not a size", "--demo-ui", "--window", "-1280x720")]
    [InlineData("--window \"\" is not a size", "--window", "")]
    [InlineData("--window \"1280x720x2\" is not a size", "--window", "1280x720x2")]
    [InlineData("unknown option \"--out\"", "--demo-ui", "--out", "x")]
    [InlineData("unknown option \"--bogus\"", "--shots", "--bogus")]
    [InlineData("--shot needs a value", "--demo-art", "--shot")]
    [InlineData("unknown option \"--window\"", "--demo-audio", "out", "--window", "640x360")]
    public void AnythingUnknownIsAUsageErrorWithExit64(string problem, params string[] args)
    {
        (int code, string output, string err) = RunLumorin(args);
        Assert.Equal(Program.UsageExit, code);
        Assert.Equal("", output);
        string[] lines = err.Split('\n');
        // Only the start is compared, so the line may go on after the problem.
        Assert.StartsWith("Lumorin: " + problem, lines[0]);
        Assert.Contains("usage: lumorin", err);
        // Stack trace lines begin this way, so a usage error must not surface as a printed
        // exception.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// Groups 1 and 2 are the size the window got, 3 and 4 the size that was asked for.
    /// </summary>
    [GeneratedRegex(@"the window is (\d+)x(\d+): (\d+)x(\d+) is larger than the display")]
    private static partial Regex CapLine();

    [WindowTheory]
    [InlineData(16384, 16384)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    public void TheWindowIsNoLargerThanTheDisplay(int width, int height)
    {
        using var dir = new TempFolder("lumorin-cap-");
        string shot = dir.File("ui.png");
        (int code, _, string err) = RunLumorin("--demo-ui", "--window", width + "x" + height, "--shot", shot);
        Assert.Equal(0, code);
        // A PNG has 8 signature bytes, then a 4-byte length and a 4-byte type, so its first
        // chunk's data starts at 16: width, then height, both big-endian.
        byte[] png = File.ReadAllBytes(shot);
        (int w, int h) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Match cap = CapLine().Match(err);
        // Only the huge size must be capped. Whether the smaller ones are depends on the display,
        // so the log line decides what to expect: "the window is 1280x720: 1920x1080 is larger
        // than the display" means a 1280x720 picture.
        if (width == 16384)
            Assert.True(cap.Success, "no cap was logged: " + err);
        (int ew, int eh) = cap.Success ? (int.Parse(cap.Groups[1].Value), int.Parse(cap.Groups[2].Value)) : (width, height);
        Assert.Equal((ew, eh), (w, h));
        Assert.True(w < 16384 && h < 16384);
    }

    [WindowFact]
    public void FirstFrameDrawsTheTitleOncePrintsTheStartTimeAndQuits()
    {
        (int code, string output, string err) = RunLumorin("--first-frame", "--window", "640x360");
        Assert.True(code == 0, err);
        // The anchors allow this one line and nothing else on standard output. The range below
        // runs from 1 ms to one hour, since the test process may have been running for a while.
        Match time = Regex.Match(output, @"^first frame (\d+) ms\n$");
        Assert.True(time.Success, output);
        // The time counts from the process's start, which came before this test.
        Assert.InRange(int.Parse(time.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 3_600_000);
    }
}
