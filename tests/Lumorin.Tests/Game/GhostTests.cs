/*
 * Checks how ghosts are stored, judged and replayed. Route solves a small stage into a valid
 * replay, and the tests then damage or alter that replay to see what Ghosts and GhostRun accept.
 * Files are written at Ghosts.PathOf, so loading is tested against real text on disk.
 */
using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Game;
using Lumorin.Tests.Economy;

namespace Lumorin.Tests.Game;

[Collection("Game")]
public sealed class GhostTests : FreshPrefs
{
    private static readonly LevelDef Hop = GameHarness.Stage("hop", "......^........");
    private static readonly Level HopLevel = new(Hop);

    /// <summary>
    /// The claimed score comes from running the finished input through ReplayCheck, so the input
    /// must be set first. Each call returns a new replay that the caller may change.
    /// </summary>
    private static Replay Route(Level level)
    {
        Solver.Result solved = Solver.Solve(level, false, 0, false);
        var r = new Replay { StageId = level.Def.Id ?? "", StageHash = Replay.LevelHash(level.Def) };
        r.SetInput(solved.Route);
        r.ClaimedScore = ReplayCheck.Run(level, r).Score;
        return r;
    }

    /// <summary>
    /// Apart from the undecodable text, each row is a valid route with one property spoiled, so a
    /// refusal can have only that cause. Flipping the lowest bit of the hash is sure to make it
    /// differ. The "is var" patterns match any value, so their empty branches are not taken.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "not a replay", "LR1.@@@" },
        { "another stage", Route(HopLevel) is var r1 ? Replace(r1, x => x.StageId = "other") : "" },
        { "another layout", Route(HopLevel) is var r2 ? Replace(r2, x => x.StageHash ^= 1) : "" },
        { "other rules", Route(HopLevel) is var r3 ? Replace(r3, x => x.Sim = Replay.SimVersion + 1) : "" },
        { "never reaches the end", Replace(Route(HopLevel), x => x.SetInput(Array.Empty<int>())) },
    };

    private static string Replace(Replay r, Action<Replay> change)
    {
        change(r);
        return r.Encode();
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AStoredRunThatDoesNotFitGivesNoGhost(string why, string text)
    {
        File.WriteAllText(Ghosts.PathOf(Hop), text);
        Assert.True(Ghosts.LoadMine(HopLevel) == null, why);
        Assert.Null(GhostRun.Build(HopLevel, text, "x"));
    }

    [Fact]
    public void AGhostReplaysTheRunAndClampsItsTicks()
    {
        Replay route = Route(HopLevel);
        GhostRun ghost = GhostRun.Build(HopLevel, route.Encode(), "My best")!;
        Assert.True(ghost.States[^1].Won);
        Assert.Equal(ghost.States.Length, ghost.ScoreAt.Length);
        Assert.Equal(route.ClaimedScore, ghost.Score);
        // Ticks past the end give the last state and ticks before the start give the first one,
        // with a score of 0, so a live run may outlast its ghost.
        Assert.Equal(ghost.At(ghost.LastTick), ghost.At(ghost.LastTick + 500));
        Assert.Equal(SimState.New(), ghost.At(-3));
        Assert.Equal(0, ghost.ScoreAtTick(-3));
    }

    [Fact]
    public void OnlyABetterCleanRunReplacesTheStoredGhost()
    {
        Replay first = Route(HopLevel);
        Ghosts.SaveIfBest(HopLevel, first);
        string stored = File.ReadAllText(Ghosts.PathOf(Hop));
        Assert.Equal(first.Encode(), stored);

        // Claims are compared with the stored run as it replays.
        Replay lower = Route(HopLevel);
        // One point less must not replace the file. The next replay claims 1000 more but has a
        // death, which rules it out whatever its score.
        lower.ClaimedScore -= 1;
        Ghosts.SaveIfBest(HopLevel, lower);
        Replay continued = Route(HopLevel);
        continued.ClaimedScore += 1000;
        continued.Deaths = 1;
        Ghosts.SaveIfBest(HopLevel, continued);
        Assert.Equal(stored, File.ReadAllText(Ghosts.PathOf(Hop)));

        Replay higher = Route(HopLevel);
        higher.ClaimedScore += 1;
        Ghosts.SaveIfBest(HopLevel, higher);
        Assert.Equal(higher.Encode(), File.ReadAllText(Ghosts.PathOf(Hop)));
    }

    /// <summary>
    /// In the second case each '/' and ':' becomes '_' while the dots stay, so the id can no longer
    /// name another folder.
    /// </summary>
    [Theory]
    [InlineData("neon-alley", "neon-alley")]
    [InlineData("../up/and:away", ".._up_and_away")]
    public void GhostFilesAreNamedAfterTheStageWithUnsafeCharactersReplaced(string id, string safe) =>
        Assert.Equal(safe, Ghosts.Safe(id));

    [Fact]
    public void TheGhostKindCyclesThroughFourAndReadsClamped()
    {
        Assert.Equal(GhostKind.Off, Ghosts.Kind);
        // A stored number beyond the last kind reads as the last one, so 9 gives Top.
        Prefs.SetInt(Ghosts.KindKey, 9);
        Assert.Equal(GhostKind.Top, Ghosts.Kind);
        Assert.Equal(["Off", "My best", "Rival", "#1"], Enum.GetValues<GhostKind>().Select(Ghosts.Label));
    }
}
