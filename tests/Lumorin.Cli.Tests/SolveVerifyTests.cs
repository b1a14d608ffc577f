/*
 * Checks solve and verify against each other: a route that solve finds must pass verify as a
 * ranked win, with the same finish tick and score. The other tests take one condition away, using
 * a wall too high, too few ticks, an edited claim, no input or the wrong stage, and check how the
 * answer changes. Replays travel between the commands as text, by argument, standard input or a
 * file in the temp folder. An unclearable stage or an invalid replay is still an answer in JSON
 * here, not a failed command.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public sealed class SolveVerifyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("--perfect")]
    [InlineData("--on-beat")]
    public void ASolvedRouteVerifiesAsAValidRankedClear(string flag)
    {
        // An empty flag must add no argument at all; passed on as it is, it would reach the tool
        // as an extra empty one.
        string[] flags = flag.Length == 0 ? [] : [flag];
        string stage = StagePath("course.json");
        JsonElement solved = Ok(["solve", stage, .. flags]).Json;

        // Compares names and order, so renaming, adding or moving a field of the output fails
        // here.
        Assert.Equal(
            ["clearable", "finishTick", "route", "maxFrontier", "states", "deepestPercent", "furthestTile", "replay"],
            solved.EnumerateObject().Select(p => p.Name));
        // The widest frontier is part of the states counted, so the total cannot be smaller.
        Assert.True(solved.GetProperty("states").GetInt64() >= solved.GetProperty("maxFrontier").GetInt32());
        Assert.True(solved.GetProperty("clearable").GetBoolean());
        Assert.Equal(100, solved.GetProperty("deepestPercent").GetInt32());
        Assert.True(solved.GetProperty("maxFrontier").GetInt32() > 0);

        // Through standard input, as an operator would pipe it.
        JsonElement verdict = OkPiped(solved.GetProperty("replay").GetString(), ["verify", stage, "-"]).Json;
        // The verdict's reason serves as the failure message, so a broken route says why it was
        // refused.
        Assert.True(verdict.GetProperty("valid").GetBoolean(), verdict.GetProperty("reason").GetString());
        Assert.True(verdict.GetProperty("ranked").GetBoolean());
        Assert.True(verdict.GetProperty("won").GetBoolean());
        Assert.Equal("", verdict.GetProperty("reason").GetString());
        Assert.Equal(solved.GetProperty("finishTick").GetInt32(), verdict.GetProperty("finishTick").GetInt32());

        JsonElement[] jumps = verdict.GetProperty("jumps").EnumerateArray().ToArray();
        Assert.NotEmpty(jumps);
        Assert.Equal(["tick", "percent", "grade", "offsetMs", "combo", "ring"], jumps[0].EnumerateObject().Select(p => p.Name));
        // Both flags promise a Perfect grade at every take-off; the plain route promises only a
        // clear.
        if (flags.Length > 0)
            Assert.All(jumps, j => Assert.Equal("Perfect", j.GetProperty("grade").GetString()));

        JsonElement decoded = Ok("replay", "decode", solved.GetProperty("replay").GetString()!).Json;
        Assert.Equal("course", decoded.GetProperty("stageId").GetString());
        // The replay carries the hash that check reports for the level, which ties it to this
        // content of the stage.
        Assert.Equal(Ok("check", stage).Json.GetProperty("levelHash").GetString(), decoded.GetProperty("stageHash").GetString());
        // The claim in the replay must equal the score verify gets by running it again; one point
        // more makes the replay invalid, as a test below shows.
        Assert.Equal(verdict.GetProperty("score").GetInt32(), decoded.GetProperty("claimedScore").GetInt32());
    }

    [Fact]
    public void AStageWalledHigherThanAJumpIsNotClearable()
    {
        JsonElement solved = Ok("solve", StagePath("wall.json")).Json;

        Assert.False(solved.GetProperty("clearable").GetBoolean());
        Assert.Empty(solved.GetProperty("route").EnumerateArray());
        Assert.Equal(JsonValueKind.Null, solved.GetProperty("replay").ValueKind);
        // The wall stands in column 6; the runner gets no further than the tile before it.
        Assert.Equal(5, solved.GetProperty("furthestTile").GetInt32());
        Assert.InRange(solved.GetProperty("deepestPercent").GetInt32(), 1, 99);
    }

    [Fact]
    public void TooFewTicksLeaveAClearableStageUnsolved()
    {
        // The first test clears this same stage, so the tick limit alone makes the answer false:
        // "clearable" means cleared within the limit.
        JsonElement solved = Ok("solve", StagePath("course.json"), "--max-ticks", "100").Json;

        Assert.False(solved.GetProperty("clearable").GetBoolean());
    }

    /// <summary>
    /// A claim one point too high makes the replay invalid and is explained in the reason. A
    /// recorded death leaves it valid with an empty reason, but costs the rank.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    public void TamperedReplaysLoseValidityOrRank(int scoreDelta, int deaths, bool valid, bool claimMessage)
    {
        string stage = StagePath("course.json");
        string text = Ok("solve", stage).Json.GetProperty("replay").GetString()!;
        // The replay is edited as JSON, decoded, changed and encoded again, so it stays well
        // formed and only the edited values can affect the verdict.
        JsonObject fields = JsonNode.Parse(Ok("replay", "decode", text).Out)!.AsObject();
        int score = (int)fields["claimedScore"]!;
        fields["claimedScore"] = score + scoreDelta;
        fields["deaths"] = deaths;
        string edited = OkPiped(fields.ToJsonString(), ["replay", "encode", "-"]).Out.Trim();

        JsonElement verdict = Ok("verify", stage, _temp.Write("edited.txt", edited)).Json;

        Assert.Equal(valid, verdict.GetProperty("valid").GetBoolean());
        Assert.False(verdict.GetProperty("ranked").GetBoolean());
        // The re-run itself is complete either way.
        Assert.True(verdict.GetProperty("won").GetBoolean());
        // The reported score comes from the run, not from the claim, so it stays the same when the
        // claim is raised.
        Assert.Equal(score, verdict.GetProperty("score").GetInt32());
        Assert.NotEmpty(verdict.GetProperty("jumps").EnumerateArray());
        string expected = claimMessage ? $"claimed score {score + scoreDelta} but the run scores {score}" : "";
        Assert.Equal(expected, verdict.GetProperty("reason").GetString());
    }

    [Fact]
    public void AReplayWithoutInputOnAStageThatNeedsJumpsDies()
    {
        // Only the stage's id and current hash are given, so the replay matches the stage and the
        // verdict comes from a run without a single press.
        string replay = OkPiped("""{"stageId": "course", "stageHash": "%HASH%"}"""
            .Replace("%HASH%", Ok("check", StagePath("course.json")).Json.GetProperty("levelHash").GetString()), ["replay", "encode", "-"]).Out;

        JsonElement verdict = Ok("verify", StagePath("course.json"), _temp.Write("idle.txt", replay)).Json;

        Assert.False(verdict.GetProperty("valid").GetBoolean());
        // The percentage is left open, so moving the first obstacle does not break the test.
        Assert.StartsWith("the run dies at ", verdict.GetProperty("reason").GetString());
        Assert.EndsWith("%", verdict.GetProperty("reason").GetString());
    }

    [Fact]
    public void AReplayOfAnotherStageIsRefusedWithoutARun()
    {
        string replay = Ok("solve", StagePath("course.json")).Json.GetProperty("replay").GetString()!;

        // The replay is a good one for the course, so the stage is the only mismatch. The empty
        // jumps below show that nothing was run.
        JsonElement verdict = OkPiped(replay, ["verify", StagePath("flat.json"), "-"]).Json;

        Assert.False(verdict.GetProperty("valid").GetBoolean());
        Assert.Equal("different stage", verdict.GetProperty("reason").GetString());
        Assert.Empty(verdict.GetProperty("jumps").EnumerateArray());
    }
}
