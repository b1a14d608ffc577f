/*
 * Runs the tool's check command on two small stage files and compares the JSON it prints with
 * fixed numbers. Both tests go through CliProcess.Ok, which fails the test unless the process
 * exits with 0, and then read the parsed output. One pins the key order, the timing figures and
 * the hash, the other the count of each kind of tile.
 */
using System.Text.Json;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public class CheckTests
{
    [Fact]
    public void PrintsTheCompiledNumbersOfAKnownStage()
    {
        JsonElement j = Ok("check", StagePath("flat.json")).Json;

        // Sequence equality pins the order of the keys as well as their names, so a new key fails
        // here until it is listed.
        Assert.Equal(
            ["id", "width", "height", "numPerTick", "denPerTick", "jumpTicks", "gravity", "jumpV", "ringV", "padV",
             "jumpLength", "scoreStartTick", "scoreEndTick", "duration", "levelHash", "spikes", "pads", "rings",
             "blocks", "ceilingSpikes", "saws", "beatSpikes", "notes"],
            j.EnumerateObject().Select(p => p.Name));
        Assert.Equal("flat", j.GetProperty("id").GetString());
        Assert.Equal(4, j.GetProperty("width").GetInt32());
        Assert.Equal(1, j.GetProperty("height").GetInt32());
        Assert.Equal(480_000_000, j.GetProperty("numPerTick").GetInt64());
        Assert.Equal(14_400, j.GetProperty("denPerTick").GetInt64());
        Assert.Equal(120, j.GetProperty("jumpTicks").GetInt32());
        Assert.Equal(1408, j.GetProperty("gravity").GetInt64());
        // 85,184 is 1408 * 121 / 2: a body that loses 1408 a tick before each step is back at its
        // starting height after 120 steps.
        Assert.Equal(85_184, j.GetProperty("jumpV").GetInt64());
        Assert.Equal(80_700, j.GetProperty("ringV").GetInt64());
        Assert.Equal(112_084, j.GetProperty("padV").GetInt64());
        // 480,000,000 / 14,400 is 33,333 1/3 a tick, and 120 jump ticks of that make 4,000,000.
        Assert.Equal(4_000_000, j.GetProperty("jumpLength").GetInt64());
        // No content: judging opens one jump length before column 0 and closes at the stage's end.
        Assert.Equal(0, j.GetProperty("scoreStartTick").GetInt32());
        Assert.Equal(240, j.GetProperty("scoreEndTick").GetInt32());
        Assert.Equal(1.0, j.GetProperty("duration").GetDouble(), 9);
        Assert.Equal(JsonValueKind.String, j.GetProperty("levelHash").ValueKind);
        // The hash is compared as text because a number this large would be rounded by any JSON
        // reader that uses doubles.
        Assert.Equal("12269634136195776509", j.GetProperty("levelHash").GetString());
    }

    [Fact]
    public void CountsEveryKindOfTileUnderItsOwnKey()
    {
        JsonElement j = Ok("check", StagePath("kinds.json")).Json;

        Assert.Equal(7, j.GetProperty("width").GetInt32());
        Assert.Equal(3, j.GetProperty("height").GetInt32());
        foreach (string kind in new[] { "spikes", "pads", "rings", "blocks", "ceilingSpikes", "saws", "beatSpikes" })
            Assert.True(j.GetProperty(kind).GetInt32() == 1, kind);
        // Five numbers are two (column, row) pairs; the odd one is dropped.
        Assert.Equal(2, j.GetProperty("notes").GetInt32());
    }
}
