/*
 * Gives the tool empty paths, things that are not regular files, oversized input, control
 * characters, overflowing numbers and searches that grow too large. Most refusals pass through
 * AssertRefused, which compares the whole of standard error. Other tests hold the opposite side: a
 * byte order mark, a very tall stage and a budget that is large enough must all still work. Row
 * data is static and cannot know the instance's paths, so it carries placeholders such as %FLAT%
 * that the test replaces before the run.
 */
using System.Text.RegularExpressions;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

/// <summary>
/// Inputs a careless or hostile user hands the tool: each ends in one line on standard error and
/// exit 2, never a trace, a hang or a machine out of memory.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Flat => StagePath("flat.json");

    /// <summary>
    /// Standard error must equal the message exactly, so a stack trace or a second line fails the
    /// test even when the exit code is right.
    /// </summary>
    private void AssertRefused(Result r, string message)
    {
        Assert.Equal(2, r.Code);
        Assert.Equal("", r.Out);
        Assert.Equal(message, r.Err.TrimEnd('\n'));
    }

    /// <summary>
    /// Where a replay path is the empty one, the stage is real, so the message can only be about
    /// the replay.
    /// </summary>
    public static TheoryData<string[], string> EmptyPaths => new()
    {
        { new[] { "check", "" }, "stage file path is empty" },
        { new[] { "solve", "" }, "stage file path is empty" },
        { new[] { "trace", "", "--held", "1" }, "stage file path is empty" },
        { new[] { "verify", "%FLAT%", "" }, "replay file path is empty" },
        { new[] { "trace", "%FLAT%", "--replay", "" }, "replay file path is empty" },
        { new[] { "replay", "encode", "" }, "replay JSON file path is empty" },
    };

    [Theory]
    [MemberData(nameof(EmptyPaths))]
    public void EmptyPathsAreRefused(string[] args, string message) =>
        AssertRefused(Run(args.Select(a => a.Replace("%FLAT%", Flat)).ToArray()), message);

    /// <summary>
    /// Reading /dev/zero never ends, and opening a pipe that has no writer blocks, so the kind of
    /// file has to be checked before it is read. %TEMP% stands for a folder.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("%TEMP%")]
    [InlineData("%FIFO%")]
    public void OnlyRegularFilesAreRead(string path)
    {
        string fifo = Path.Combine(_temp.Path, "pipe");
        if (path == "%FIFO%")
        {
            // Creates a named pipe that nothing ever writes to.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        path = path.Replace("%TEMP%", _temp.Path).Replace("%FIFO%", fifo);

        AssertRefused(Run("check", path), "stage file is not a regular file: " + path);
        AssertRefused(Run("verify", Flat, path), "replay file is not a regular file: " + path);
    }

    [Fact]
    public void FilesAndInputAbove64MbAreRefused()
    {
        string big = Path.Combine(_temp.Path, "big.json");
        // One byte over the limit. The using closes the file before the tool opens it.
        using (var f = File.Create(big))
            f.SetLength(InputText.MaxBytes + 1L); // sparse: costs no disk

        AssertRefused(Run("check", big), "stage file " + big + " is larger than 64 MB");
        // A space is one byte in UTF-8, so this too is exactly one byte over, this time for piped
        // text.
        AssertRefused(Piped(new string(' ', InputText.MaxBytes + 1), ["replay", "encode", "-"]), "standard input is larger than 64 MB");
    }

    [Fact]
    public void StandardInputMayStartWithAByteOrderMark()
    {
        // Left in place, the mark would be the first character of the JSON, or stand before the
        // "LR1." prefix, and spoil both.
        string stage = "\uFEFF" + File.ReadAllText(Flat);
        string replay = Ok("solve", Flat).Json.GetProperty("replay").GetString()!;

        Assert.Equal(Ok("check", Flat).Out, OkPiped(stage, ["check", "-"]).Out);
        Assert.True(OkPiped("\uFEFF" + replay, ["verify", Flat, "-"]).Json.GetProperty("valid").GetBoolean());
        Assert.Equal("flat", OkPiped("\uFEFF" + replay, ["replay", "decode", "-"]).Json.GetProperty("stageId").GetString());
        // An object without fields still encodes, so the mark is the only thing under test here.
        Assert.StartsWith("LR1.", OkPiped("\uFEFF{}", ["replay", "encode", "-"]).Out);
    }

    /// <summary>
    /// Columns count from 0: in "..\n." two tiles come before the line break, hence column 2.
    /// Printed raw, these characters could break the line, reverse the text or send the terminal a
    /// command.
    /// </summary>
    [Theory]
    [InlineData("..\n.", "unknown tile '\\n' at column 2")]
    [InlineData("\0", "unknown tile '\\0' at column 0")]
    [InlineData(".\u202e", "unknown tile '\\u202E' at column 1")]
    [InlineData("..\u001b[2J", "unknown tile '\\u001B' at column 2")]
    public void TilesAreEchoedEscapedOnOneLine(string segment, string message)
    {
        // The serializer escapes the control characters, so the JSON parses and the refusal comes
        // from the tile check.
        string json = "{\"id\": \"x\", \"segments\": [" + System.Text.Json.JsonSerializer.Serialize(segment) + "]}";

        AssertRefused(Run("check", _temp.Write("tile.json", json)), message);
    }

    [Fact]
    public void PathsAreEchoedEscapedOnOneLine()
    {
        // The file is never created, so the tool has to name the odd path in its "not found"
        // message.
        string odd = Path.Combine(_temp.Path, "a\nb\u202ec.json");

        Result r = Run("check", odd);

        AssertRefused(r, "stage file not found: " + _temp.Path + "/a\\nb\\u202Ec.json");
    }

    /// <summary>
    /// A tick is 1/240 second (12 ticks are 50 ms), so a beat at 1 bpm lasts 14,400 ticks. The
    /// %WIDE% row has 150,000 tiles of one beat each, 2,160,000,000 ticks, just over the largest
    /// int. At 100,000 bpm a beat is only 0.144 ticks, too short for a jump.
    /// </summary>
    public static TheoryData<string, string> Overflowing => new()
    {
        { """{"segments": ["/"]}""", "level has no columns" },
        { """{"bpm": 2147483647, "segments": ["...."]}""", "bpm and tilesPerBeat are too large" },
        { """{"bpm": 2147483647, "tilesPerBeat": 2147483647, "segments": ["...."]}""", "bpm and tilesPerBeat are too large" },
        { """{"bpm": 100000, "segments": ["...."]}""", "jumpBeats is too short for the bpm: a jump must last a tick" },
        { """{"jumpBeats": 1e30, "segments": ["...."]}""", "jumpBeats is too long" },
        { """{"bpm": 1, "tilesPerBeat": 1, "segments": ["%WIDE%"]}""", "level is too long: a run would last over 2147483647 ticks" },
        { """{"judgeDiv": 0, "segments": ["...."]}""", "judgeDiv must be positive" },
        { """{"judgeDiv": -3, "segments": ["...."]}""", "judgeDiv must be positive" },
        { """{"jumpBeats": -1, "segments": ["...."]}""", "jumpBeats must not be negative" },
    };

    [Theory]
    [MemberData(nameof(Overflowing))]
    public void StagesWhoseNumbersOverflowAreRefused(string json, string message) =>
        AssertRefused(Run("check", _temp.Write("o.json", json.Replace("%WIDE%", new string('.', 150_000)))), message);

    [Fact]
    public void ATallEmptyStageIsCheckedInItsOwnSize()
    {
        // 46,341 is the smallest number whose square exceeds the largest int, so width times
        // height would overflow in 32 bits. The slashes separate rows: 46,341 of them make 46,342
        // rows and add no column.
        string json = "{\"id\": \"tall\", \"segments\": [\"" + new string('/', 46_341) + "\", \"" + new string('.', 46_341) + "\"]}";

        var j = Ok("check", _temp.Write("tall.json", json)).Json;

        Assert.Equal((46_341, 46_342), (j.GetProperty("width").GetInt32(), j.GetProperty("height").GetInt32()));
    }

    [Fact]
    public void SolveStopsAtItsStateBudget()
    {
        string course = StagePath("course.json");
        // The output under the default budget, compared below with a run whose larger budget is
        // never reached.
        string full = Ok("solve", course).Out;

        Result r = Run("solve", course, "--max-states", "1000");

        Assert.Equal(2, r.Code);
        Assert.Matches(new Regex(@"^search too large \(\d+ states\); try --max-ticks\n$"), r.Err);
        // A budget the search stays within changes nothing.
        Assert.Equal(full, Ok("solve", course, "--max-states", "100000000").Out);
        // A budget of zero is a usage error (64), unlike a budget that runs out (2).
        Assert.Equal(64, Run("solve", course, "--max-states", "0").Code);
    }

    [Fact]
    public void ManyRingsNoLongerExhaustTheMachine()
    {
        // Twelve copies of a segment with an O, then 400 plain tiles: the search outgrows two
        // million states, so the budget has to end it.
        var segments = Enumerable.Repeat("\"....O/..../..../....\"", 12).Append("\"" + new string('.', 400) + "\"");
        string stage = _temp.Write("rings.json", "{\"id\": \"rings\", \"segments\": [" + string.Join(',', segments) + "]}");

        Result r = Run("solve", stage, "--max-states", "2000000");

        Assert.Equal(2, r.Code);
        Assert.StartsWith("search too large (", r.Err);
        Assert.Single(r.Err.TrimEnd('\n').Split('\n'));
    }
}
