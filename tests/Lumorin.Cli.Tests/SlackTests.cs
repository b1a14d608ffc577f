/*
 * Checks the slack command, which reports for each tap of a clearing route how many ticks earlier
 * or later it could come. The output is one JSON line a tap and a summary as the last line, which
 * Summary picks out. The route comes from the solver or from --route or --replay, and the tests
 * compare these sources with each other. One test also replays a reported limit through trace to
 * see that the run is won on it and lost one tick past it.
 */
using System.Globalization;
using System.Text.Json;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public sealed class SlackTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The summary is the last line, after the taps, so its index depends on the route's length.
    /// </summary>
    private static JsonElement Summary(Result r) => r.Lines[^1].GetProperty("summary");

    [Fact]
    public void OneSpikeWithRoomAroundItIsWideOpenOnBothSides()
    {
        Result r = Ok("slack", StagePath("one-spike.json"), "--perfect");

        JsonElement[] lines = r.Lines;
        // One tap and the summary.
        Assert.Equal(2, lines.Length);
        JsonElement tap = lines[0];
        Assert.Equal(
            ["tick", "beatTick", "column", "grade", "onBeat", "early", "late", "earlyMs", "lateMs"],
            tap.EnumerateObject().Select(p => p.Name));
        Assert.True(tap.GetProperty("onBeat").GetBoolean());
        Assert.Equal("Perfect", tap.GetProperty("grade").GetString());
        // bpm 120, two lines a beat: the beat tick of a press is a multiple of 60.
        Assert.Equal(0, tap.GetProperty("beatTick").GetInt32() % 60);
        // Windows are counted in ticks of 1/240 second, so 30 to 60 ticks are 125 to 250 ms.
        Assert.InRange(tap.GetProperty("early").GetInt32(), 30, 60);
        Assert.InRange(tap.GetProperty("late").GetInt32(), 30, 60);
        Assert.Equal(tap.GetProperty("early").GetInt32() * 1000.0 / 240, tap.GetProperty("earlyMs").GetDouble(), 9);

        JsonElement summary = Summary(r);
        Assert.Equal(
            ["taps", "onBeatMisses", "narrowest", "narrowestMs", "narrowestColumn", "median", "medianMs", "difficulty", "finishTick"],
            summary.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, summary.GetProperty("taps").GetInt32());
        Assert.Equal(0, summary.GetProperty("onBeatMisses").GetInt32());
        // The window of a tap counts as its tighter side. With a single tap that number is both
        // the narrowest and the median.
        int narrowest = Math.Min(tap.GetProperty("early").GetInt32(), tap.GetProperty("late").GetInt32());
        Assert.Equal(narrowest, summary.GetProperty("narrowest").GetInt32());
        Assert.Equal(narrowest, summary.GetProperty("median").GetInt32());
        Assert.Equal(tap.GetProperty("column").GetInt32(), summary.GetProperty("narrowestColumn").GetInt32());
        // With a window of 30 ticks this is 1000 / 35 + 500 / 35, rounded to 42.9. The 5 keeps the
        // figure finite for a window of 0, and tighter windows give larger figures.
        Assert.Equal(Math.Round(1000.0 / (narrowest + 5) + 500.0 / (narrowest + 5), 1), summary.GetProperty("difficulty").GetDouble());
    }

    [Fact]
    public void ARingThatMustBeTakenAtMostTwoTicksLateReportsALateWindowOfTwo()
    {
        string stage = StagePath("ring-late-two.json");
        JsonElement[] lines = Ok("slack", stage, "--perfect").Lines;

        // The first line is the jump that leads to the ring, the second the tap on the ring
        // itself.
        JsonElement ring = lines[1];
        Assert.True(ring.GetProperty("onBeat").GetBoolean());
        Assert.Equal(2, ring.GetProperty("late").GetInt32());
        Assert.Equal(2, Summary(Ok("slack", stage, "--perfect")).GetProperty("narrowest").GetInt32());

        // The same edge seen by trace: a tap on the beat tick + 2 takes the ring at once, one tick
        // later the ring is out of reach and the tap's 12 held ticks fall into the hole.
        int jump = lines[0].GetProperty("tick").GetInt32(), beat = ring.GetProperty("beatTick").GetInt32();
        // In trace's output the line before the last one carries the end state, won or dead.
        Assert.True(Ok("trace", stage, "--held", Held(jump, beat + 2)).Lines[^2].GetProperty("won").GetBoolean());
        Assert.True(Ok("trace", stage, "--held", Held(jump, beat + 3)).Lines[^2].GetProperty("dead").GetBoolean());
    }

    /// <summary>
    /// Lists the held ticks for trace: the jump for a single tick, the ring tap for twelve in a
    /// row. Held(100, 160) gives 100,160,161 and so on up to 171.
    /// </summary>
    private static string Held(int jump, int ringTap)
    {
        var ticks = new List<int> { jump };
        ticks.AddRange(Enumerable.Range(ringTap, 12));
        return string.Join(',', ticks.Select(t => t.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AStageWhoseOnlyClearingJumpLiesBetweenBeatsReportsAnOnBeatMiss()
    {
        // One line a beat, and the spike two tiles past a half beat: no perfect route exists.
        Assert.Equal(2, Run("slack", StagePath("off-beat.json"), "--perfect").Code);
        Result r = Ok("slack", StagePath("off-beat.json"));

        JsonElement tap = r.Lines[0];
        Assert.False(tap.GetProperty("onBeat").GetBoolean());
        // Early and late are measured from the beat tick and not from the press. A negative late
        // means that the window closes before the beat, so pressing on it is too late.
        Assert.True(tap.GetProperty("late").GetInt32() < 0, "the press must come before its beat tick");
        Assert.Equal(1, Summary(r).GetProperty("onBeatMisses").GetInt32());
        Assert.True(Summary(r).GetProperty("difficulty").GetDouble() >= 100);
    }

    [Fact]
    public void ARouteAndAReplayOfTheSameInputGiveTheSameAnswerAsTheSolver()
    {
        string stage = StagePath("course.json");
        JsonElement solved = Ok("solve", stage).Json;
        string route = string.Join(',', solved.GetProperty("route").EnumerateArray().Select(t => t.GetInt32()));
        string replay = _temp.Write("route.txt", solved.GetProperty("replay").GetString()!);

        string bySolver = Ok("slack", stage).Out;
        // The texts are compared whole, so a difference in any tap or summary figure shows. The
        // replay is tried both as a file and through standard input.
        Assert.Equal(bySolver, Ok("slack", stage, "--route", route).Out);
        Assert.Equal(bySolver, Ok("slack", stage, "--replay", replay).Out);
        Assert.Equal(bySolver, OkPiped(File.ReadAllText(replay), "slack", stage, "--replay", "-").Out);
    }

    [Theory]
    [InlineData(2, "route does not clear the stage", "course.json", "--route", "")]
    [InlineData(2, "unknown tile 'x' at column 6", "bad-tile.json")]
    [InlineData(2, "the solver finds no clearing route", "wall.json")]
    [InlineData(64, "give at most one of --route and --replay", "course.json", "--route", "1", "--replay", "-")]
    [InlineData(64, "--perfect only applies to the solver's route", "course.json", "--route", "1", "--perfect")]
    [InlineData(64, "--route takes ticks as whole numbers", "course.json", "--route", "1,x")]
    [InlineData(64, "missing argument")]
    public void BadRoutesStagesAndUsageExitAsTheOtherCommands(int code, string message, params string[] args)
    {
        // The first extra argument is a stage name that needs its full path; the row without any
        // tests the bare command.
        string[] argv = args.Length == 0 ? ["slack"] : ["slack", StagePath(args[0]), .. args[1..]];
        Result r = Run(argv);

        Assert.Equal(code, r.Code);
        Assert.Equal("", r.Out);
        Assert.Contains(message, r.Err);
    }
}
