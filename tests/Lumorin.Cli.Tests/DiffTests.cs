/*
 * Runs the diff command on two replays of one stage and checks the rows it prints, then the inputs
 * it refuses. Routes asks the solver for a perfect replay, shifts one press in a copy and writes
 * both to the temp folder; the first test compares the two, the second needs just the unaltered
 * one. xUnit builds a new instance for each test and disposes it afterwards, so the tests share no
 * files.
 */
using System.Text.Json;
using Lumorin.Core;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public sealed class DiffTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string Stage => StagePath("course.json");

    /// <summary>The course's perfect route, and the same route with one press moved <paramref name="lateTicks"/> later.</summary>
    private (string Route, string Altered, int Moved) Routes(int lateTicks)
    {
        Replay route = Replay.Decode(Ok("solve", Stage, "--perfect").Json.GetProperty("replay").GetString());
        // Encoding and decoding again gives a second object, so moving its press leaves the solved
        // route as it was.
        Replay altered = Replay.Decode(route.Encode());
        const int moved = 1;
        altered.Starts[moved] += lateTicks;
        // Start and end move by the same ticks, so the press comes later but is held as long as
        // before.
        altered.Ends[moved] += lateTicks;
        return (_temp.Write("route.txt", route.Encode()), _temp.Write("altered.txt", altered.Encode()), moved);
    }

    [Fact]
    public void PrintsOneLinePerTakeOffWithTheLossWhereOnePressWasMadeLate()
    {
        (string route, string altered, int moved) = Routes(lateTicks: 10);
        JsonElement[] jumps = [.. Ok("verify", Stage, route).Json.GetProperty("jumps").EnumerateArray()];

        // The altered replay comes from standard input as side a and the perfect one from the file
        // as side b, so the lost points show as a negative delta.
        Result r = OkPiped(File.ReadAllText(altered), ["diff", Stage, "-", route]);

        JsonElement[] rows = r.Lines;
        Assert.Equal(jumps.Length, rows.Length);
        Assert.Equal(["tile", "column", "ring", "a", "b", "delta", "gap"], rows[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["tick", "tile", "grade", "offsetMs", "points"], rows[0].GetProperty("a").EnumerateObject().Select(p => p.Name));
        Assert.Equal(jumps.Select(j => j.GetProperty("tick").GetInt32()), rows.Select(l => l.GetProperty("b").GetProperty("tick").GetInt32()));
        JsonElement lost = Assert.Single(rows, l => l.GetProperty("delta").GetInt32() != 0);
        // There is one row per take-off, so the index of the moved press is also the index of its
        // row.
        Assert.Equal(moved, Array.IndexOf(rows, lost));
        Assert.True(lost.GetProperty("delta").GetInt32() < 0);
        Assert.Equal(lost.GetProperty("a").GetProperty("points").GetInt32() - lost.GetProperty("b").GetProperty("points").GetInt32(),
            lost.GetProperty("delta").GetInt32());
        Assert.Equal("Perfect", lost.GetProperty("b").GetProperty("grade").GetString());
        Assert.NotEqual("Perfect", lost.GetProperty("a").GetProperty("grade").GetString());
        // With a single non-zero delta, the gap in the last row has to equal it.
        Assert.Equal(lost.GetProperty("delta").GetInt32(), rows[^1].GetProperty("gap").GetInt32());
    }

    [Fact]
    public void AReplayOfAnotherStageOrTwoFromStandardInputAreRefused()
    {
        (string route, _, _) = Routes(0);
        Replay other = Replay.Decode(File.ReadAllText(route));
        other.StageId = "elsewhere";
        string otherFile = _temp.Write("other.txt", other.Encode());

        Result refused = Run("diff", Stage, route, otherFile);
        Assert.Equal((2, "", "REPLAY_B: different stage"), (refused.Code, refused.Out, refused.Err.TrimEnd('\n')));
        // Standard input can supply just one of the two replays, so a second dash is a usage error
        // (64), as is a missing replay.
        Assert.Equal(64, Run("diff", Stage, "-", "-").Code);
        Assert.Equal(64, Run("diff", Stage, route).Code);
    }
}
