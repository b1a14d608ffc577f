/*
 * Checks verify with its --trail option, which tells where a replay leaves a recorded run. A
 * replay from solve is played into a trail file, then verified three ways: with its first press
 * moved, unchanged, and unchanged without the trail. The expected parting comes from calling
 * SyncTrail directly, so the command and the library must agree. A file that is no trail ends the
 * test.
 */
using System.Text.Json;
using Lumorin.Core;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

public sealed class VerifyTrailTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void VerifyWithATrailSaysWhereAReplayWithOneAlteredPressLeavesTheRun()
    {
        string stage = StagePath("course.json");
        Level level = new(StageFile.Parse(File.ReadAllText(stage)));
        Replay played = Replay.Decode(Ok("solve", stage).Json.GetProperty("replay").GetString()!);
        string trail = _temp.Write("run.trail", SyncTrail.Of(level, played).Encode());

        // The first press held from a few ticks later: the run parts from the trail's.
        Replay altered = Replay.Decode(played.Encode());
        altered.Starts[0] += 3;
        // Keeps the press from ending before it starts: a press over ticks 20 to 21 becomes 23 to
        // 23.
        altered.Ends[0] = Math.Max(altered.Ends[0], altered.Starts[0]);
        JsonElement verdict = Ok("verify", "--trail", trail, stage, _temp.Write("altered.replay", altered.Encode())).Json;
        Assert.False(verdict.GetProperty("valid").GetBoolean());
        JsonElement parting = verdict.GetProperty("parting");
        Assert.Equal(SyncTrail.Compare(level, SyncTrail.Of(level, altered), SyncTrail.Of(level, played))!.Describe(), parting.GetProperty("text").GetString());
        // The runs cannot part before the old press tick, and the trail must show it within one
        // interval of the new one: for a press moved from 20 to 23, between 20 and 23 + Interval.
        Assert.InRange(parting.GetProperty("tick").GetInt32(), altered.Starts[0] - 3, altered.Starts[0] + SyncTrail.Interval);

        // The same run agrees with its trail: nothing parts, and without --trail there is no such key.
        JsonElement same = Ok("verify", "--trail", trail, stage, _temp.Write("played.replay", played.Encode())).Json;
        Assert.True(same.GetProperty("valid").GetBoolean());
        Assert.Equal(JsonValueKind.Null, same.GetProperty("parting").ValueKind);
        Assert.False(Ok("verify", stage, _temp.Write("again.replay", played.Encode())).Json.TryGetProperty("parting", out _));

        Result junk = Run("verify", "--trail", _temp.Write("junk.trail", "LR1.AAAA"), stage, _temp.File("played.replay"));
        Assert.Equal(2, junk.Code);
        Assert.Contains("not a Lumorin trail", junk.Err);
    }
}
