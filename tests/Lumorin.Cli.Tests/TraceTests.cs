/*
 * Runs the trace command through Ok and reads what it prints as JSON lines: one object a tick,
 * then a last one holding the summary. The tests lean on that order, so lines[^1] is the summary
 * and lines[^2] the final tick. Two tests set fixed expectations on a flat stage and one on a
 * death; the other two take a route from solve and compare the trace with verify, or with a second
 * trace of the same input.
 */
using System.Text.Json;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public sealed class TraceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so route.txt, written by two of the
    /// tests, lands in a different folder each time.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void APressOnTickOneJumpsAndGravityActsFromTheSameTick()
    {
        JsonElement[] lines = Ok("trace", StagePath("flat.json"), "--held", "1").Lines;

        JsonElement t1 = lines[0], t2 = lines[1];
        // Compares names in order, so adding, renaming or moving a field of the tick line fails
        // here.
        Assert.Equal(
            ["tick", "x", "y", "vy", "grounded", "dead", "won", "usedRings", "event", "held", "pressTick", "coyote", "judged"],
            t1.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, t1.GetProperty("tick").GetInt32());
        Assert.Equal(-3_966_667, t1.GetProperty("x").GetInt64());
        Assert.Equal(83_776, t1.GetProperty("vy").GetInt64());
        // On the first tick y equals vy, so the position moves by the speed already updated in
        // that tick.
        Assert.Equal(83_776, t1.GetProperty("y").GetInt64());
        Assert.Equal("Jump", t1.GetProperty("event").GetString());
        Assert.True(t1.GetProperty("held").GetBoolean());
        Assert.False(t1.GetProperty("grounded").GetBoolean());
        Assert.Equal("0", t1.GetProperty("usedRings").GetString());
        Assert.Equal(JsonValueKind.Null, t1.GetProperty("judged").ValueKind);

        Assert.Equal(2, t2.GetProperty("tick").GetInt32());
        // The speed has dropped by 1,408 (83,776 - 82,368), and y is the sum of both speeds:
        // 83,776 + 82,368 = 166,144.
        Assert.Equal(82_368, t2.GetProperty("vy").GetInt64());
        Assert.Equal(166_144, t2.GetProperty("y").GetInt64());
        Assert.Equal("None", t2.GetProperty("event").GetString());
        Assert.False(t2.GetProperty("held").GetBoolean());
        // The press tick stays 1 although the button is no longer held on tick 2.
        Assert.Equal(1, t2.GetProperty("pressTick").GetInt32());
    }

    [Theory]
    // Unheld on flat ground the runner wins on the first tick past the last column: x > 4 tiles at tick 241.
    [InlineData(new string[0], 241, 241)]
    [InlineData(new[] { "--max-ticks", "10" }, 10, 10)]
    public void PrintsOneLinePerTickThenTheSummary(string[] extra, int tickLines, int finishTick)
    {
        JsonElement[] lines = Ok(["trace", StagePath("flat.json"), "--held", "", .. extra]).Lines;

        // The extra line is the summary: 241 ticks give 242 lines, and a limit of 10 gives 11.
        Assert.Equal(tickLines + 1, lines.Length);
        Assert.Equal(Enumerable.Range(1, tickLines), lines[..^1].Select(l => l.GetProperty("tick").GetInt32()));
        JsonElement summary = lines[^1].GetProperty("summary");
        Assert.Equal(
            ["score", "accuracy", "rank", "perfect", "great", "good", "maxCombo", "finishTick"],
            summary.EnumerateObject().Select(p => p.Name));
        Assert.Equal(finishTick, summary.GetProperty("finishTick").GetInt32());
        Assert.Equal("C", summary.GetProperty("rank").GetString());
        // Only the run of 241 ticks ends in a win; the one cut at 10 ticks must end with won
        // false, yet still print a summary.
        Assert.Equal(tickLines == 241, lines[^2].GetProperty("won").GetBoolean());
    }

    [Fact]
    public void StopsAtTheTickOfADeath()
    {
        // No input: the runner meets the first spike of the course.
        JsonElement[] lines = Ok("trace", StagePath("course.json"), "--held", "").Lines;

        JsonElement last = lines[^2];
        Assert.True(last.GetProperty("dead").GetBoolean());
        // With the earlier ticks alive, the death on the last tick line is the first one, and the
        // trace printed no tick after it.
        Assert.All(lines[..^2], l => Assert.False(l.GetProperty("dead").GetBoolean()));
        Assert.Equal(last.GetProperty("tick").GetInt32(), lines[^1].GetProperty("summary").GetProperty("finishTick").GetInt32());
    }

    [Fact]
    public void TracingASolvedReplayJudgesExactlyWhatVerifyJudges()
    {
        string stage = StagePath("course.json");
        string replay = _temp.Write("route.txt", Ok("solve", stage).Json.GetProperty("replay").GetString()!);

        JsonElement[] lines = Ok("trace", stage, "--replay", replay).Lines;
        JsonElement verdict = Ok("verify", stage, replay).Json;

        JsonElement summary = lines[^1].GetProperty("summary");
        Assert.Equal(verdict.GetProperty("score").GetInt32(), summary.GetProperty("score").GetInt32());
        Assert.Equal(verdict.GetProperty("finishTick").GetInt32(), summary.GetProperty("finishTick").GetInt32());
        Assert.Equal(verdict.GetProperty("maxCombo").GetInt32(), summary.GetProperty("maxCombo").GetInt32());
        Assert.True(lines[^2].GetProperty("won").GetBoolean());

        // Ticks on which nothing was judged carry a null there and are dropped, which leaves one
        // entry per judged jump in tick order.
        var traced = lines[..^1].Where(l => l.GetProperty("judged").ValueKind != JsonValueKind.Null)
            .Select(l => (l.GetProperty("tick").GetInt32(), l.GetProperty("judged").GetProperty("grade").GetString(),
                l.GetProperty("judged").GetProperty("combo").GetInt32()));
        var verified = verdict.GetProperty("jumps").EnumerateArray()
            .Select(j => (j.GetProperty("tick").GetInt32(), j.GetProperty("grade").GetString(), j.GetProperty("combo").GetInt32()));
        // Two empty lists would be equal, so the comparison below proves something only if verify
        // reported a jump.
        Assert.NotEmpty(verified);
        Assert.Equal(verified, traced);
    }

    [Fact]
    public void HeldTicksAndTheSameInputAsAReplayGiveTheSameTrace()
    {
        string stage = StagePath("course.json");
        JsonElement solved = Ok("solve", stage).Json;
        string route = string.Join(',', solved.GetProperty("route").EnumerateArray().Select(t => t.GetInt32()));
        string replay = _temp.Write("route.txt", solved.GetProperty("replay").GetString()!);

        // Compares the whole printed text, so the summary must match as well as the ticks.
        Assert.Equal(Ok("trace", stage, "--replay", replay).Out, Ok("trace", stage, "--held", route).Out);
    }
}
