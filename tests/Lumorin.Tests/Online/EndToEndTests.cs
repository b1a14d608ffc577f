using Lumorin.Core;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Online;
using Lumorin.Ui;

namespace Lumorin.Tests.Online;

/// <summary>
/// The real game against the identity emulator and the game's server on loopback: a silent sign-up,
/// a clear of a built-in stage ranked on the world board, and a better run by someone else raced next.
/// </summary>
[Collection("Game")]
public sealed class EndToEndTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    private const string StageFileName = "01-first-steps.json";

    /// <summary>One of two person-like clears (the server refuses the solver's exact ones): the better or the worse.</summary>
    private static Replay Route(Level level, bool better)
    {
        Replay a = HumanRoute.Of(level, seed: 1), b = HumanRoute.Of(level, seed: 2);
        Assert.NotEqual(a.ClaimedScore, b.ClaimedScore);
        return (a.ClaimedScore > b.ClaimedScore) == better ? a : b;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, at most 20 s of real time.</summary>
    private static void Until(GameHarness h, Func<bool> done, string what, float dt = 1 / 60f)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            h.Frame(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps only the online answers, so a run on screen does not move on meanwhile.</summary>
    private static void Answers(Func<bool> done, string what)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < give, "in time: " + what);
            BackendRunner.It.Step(0.016f);
            Thread.Sleep(4);
        }
    }

    private static string Text(UiNode row, string name) => row.FindDeep(name)!.GetComponent<Label>()!.Text;

    private static UiNode? Row(RankingScreen r, int rank) => r.Root.FindDeep("List")!.Children.FirstOrDefault(c => c.Name == "Row" + rank);

    [Fact]
    public async Task AClearIsRankedOnTheWorldBoardAndABetterRunBecomesTheRivalGhostAndTarget()
    {
        string stageText = File.ReadAllText(Path.Combine(Resources.Root, "Levels", StageFileName));
        var level = new Level(StageFile.Parse(stageText));
        string config = System.Text.Json.JsonSerializer.Serialize(new
        {
            apiKey = "test-api-key",
            apiUrl = backend.ApiUrl,
            identityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
            tokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
        });
        using GameHarness h = GameHarness.FromFiles([(StageFileName, stageText)], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PlayerProfile.Reset();
        });
        try
        {
            Assert.True(h.Booted);
            Assert.NotNull(Backend.Config);

            // The player's own clear, the worse of two.
            Replay mine = Route(level, better: false);
            h.Game.StartStage(0);
            h.Game.SetAutoReplay(mine);
            Until(h, () => h.Game.CurrentMode == LumorinGame.Mode.Cleared, "the clear", 1 / 30f);
            Assert.Equal(mine.ClaimedScore, h.Game.Score.Score);
            Until(h, () => h.Game.ClearOpen?.RankBig.StartsWith("#1 in the world this week", StringComparison.Ordinal) == true, "the clear's rank");
            Assert.Equal(LumorinGame.Mode.Cleared, h.Game.CurrentMode);
            Assert.NotEqual("", Backend.Auth!.Uid);
            Assert.Equal("", Prefs.GetString(Ranking.PendingKey));

            h.Game.ShowRanking(0);
            RankingScreen board = h.Game.RankingOpen!;
            Until(h, () => Row(board, 1) != null, "the world board");
            UiNode first = Row(board, 1)!;
            Assert.Equal(PlayerProfile.Nickname + "  (you)", Text(first, "Name"));
            Assert.Equal(mine.ClaimedScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(first, "Score"));

            // Someone else's better run, sent straight to the server.
            Replay better = Route(level, better: true);
            Assert.True(better.ClaimedScore > mine.ClaimedScore);
            System.Text.Json.JsonElement sent = await backend.SubmitAsOtherAsync("Quickfeet", "jp", better.Encode());
            Assert.True(sent.GetProperty("accepted").GetBoolean(), sent.ToString());

            board.Refresh();
            Until(h, () => Row(board, 2) != null, "the board with two players");
            Assert.Equal("Quickfeet", Text(Row(board, 1)!, "Name"));
            Assert.Equal(PlayerProfile.Nickname + "  (you)", Text(Row(board, 2)!, "Name"));

            // The next attempt races the rival just above: the ghost runs their run, the ladder holds their score.
            Ghosts.Kind = GhostKind.Rival;
            h.Game.StartStage(0);
            Answers(() => h.Game.Targets.Ghost != null && h.Game.Targets.Ladder?.Count == 2, "the rival ghost and the target");
            Assert.Equal("#1 Quickfeet", h.Game.Targets.Ghost!.Name);
            Assert.Equal(better.ClaimedScore, h.Game.Targets.Ghost.Score);
            TargetLadder ladder = h.Game.Targets.Ladder!;
            Assert.Equal("your best", ladder.Next!.Value.Label);
            ladder.Seek(mine.ClaimedScore + 1);
            Assert.Equal(("#1 Quickfeet", better.ClaimedScore), (ladder.Next!.Value.Label, ladder.Next.Value.Score));
        }
        finally
        {
            BackendRunner.It.StopAll();
            BackendRunner.It.Step(0);
            Backend.Reset();
            PlayerProfile.Reset();
        }
    }
}
