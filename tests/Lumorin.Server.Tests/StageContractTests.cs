using System.Text;
using System.Text.Json;
using Lumorin.Core;
using Lumorin.Server.Stages;
using Lumorin.Server.Tests.Infra;
using Lumorin.Shared;

namespace Lumorin.Server.Tests;

/// <summary>Published stages on both stores: SQLite alone, and PostgreSQL with Redis.</summary>
public abstract class StageContractTests
{
    protected abstract ServerHost Host { get; }

    private static CommunityWire.StageJ StageOf(Answer a) => a.Json.Deserialize<CommunityWire.StageJ>(WireJson.Options)!;

    private static CommunityWire.PageJ PageOf(Answer a) => a.Json.Deserialize<CommunityWire.PageJ>(WireJson.Options)!;

    [Fact]
    public async Task APublishedStageIsListedDownloadedThroughThePackPathAndRankedWithVerifiedRuns()
    {
        await using LiveServer server = await Host.StartAsync();
        byte[] song = TestCommunity.Ogg(4);
        Assert.Equal(200, (await server.PostAsync("/profile", new { nickname = "Maker", country = "kr", avatar = "bix" }, "maker")).Status);
        Answer published = await server.PublishAsync("maker", TestCommunity.Stage("Spike walk", TestCommunity.Clears), song);
        Assert.True(published.Status == 201, published.Text);
        CommunityWire.StageJ stage = StageOf(published);
        Assert.StartsWith("c-", stage.Id);
        Assert.Equal(("Spike walk", "Maker", 120, 0, 0), (stage.Name, stage.Author, stage.Bpm, stage.Likes, stage.Plays));
        Assert.Equal("2026-12-23T12:00:00Z", stage.Published);
        PackJ.StageJ file = Assert.Single(stage.Pack.Stages);
        Assert.Equal((stage.Id, stage.Id), (stage.Pack.Id, file.Id));

        // Both files come through the pack path under their digests; the stage file is the server's.
        byte[] levelBytes = (await server.FileAsync(file.Level, "player2"))!;
        Assert.Equal(TestCommunity.Sha(levelBytes) + ".json", file.Level);
        Assert.Equal(levelBytes.Length, file.LevelBytes);
        LevelDef def = StageFile.Parse(Encoding.UTF8.GetString(levelBytes));
        Assert.Equal(stage.Id, def.Id);
        Assert.Null(def.Music);
        Assert.Equal(file.Hash, Replay.LevelHash(def).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(song, await server.FileAsync(file.Music, "player2"));
        Assert.Equal(TestCommunity.Sha(song) + ".ogg", file.Music);
        Assert.Equal(levelBytes.Length + song.Length, stage.Pack.Bytes);
        Assert.Null(await server.FileAsync(new string('0', 64) + ".json", "player2"));

        CommunityWire.PageJ page = PageOf(await server.GetAsync("/stages?sort=new"));
        Assert.Equal([stage.Id], page.Stages.Select(x => x.Id));
        Assert.Null(page.Next);

        // A second player clears it with a verified run and stands on its board.
        var level = new Level(def);
        var replay = new Replay { StageId = stage.Id, StageHash = level.Hash };
        replay.SetInput(Solver.Solve(level, false, 0, false).Route);
        replay.ClaimedScore = ReplayCheck.Run(level, replay).Score;
        Answer run = await server.SubmitAsync("player2", replay.Encode(), "de");
        Assert.True(run["accepted"].GetBoolean(), run.Text);
        Answer top = await server.GetAsync("/top?stage=" + stage.Id + "&period=weekly", "player2");
        Assert.Equal(200, top.Status);
        Assert.Equal("player2", top["entries"][0].GetProperty("uid").GetString());
        replay.ClaimedScore++;
        Assert.False((await server.SubmitAsync("player2", replay.Encode()))["accepted"].GetBoolean());

        // The same stage again, spaced otherwise and by someone else, is the stage already stored.
        string respaced = JsonSerializer.Serialize(JsonDocument.Parse(TestCommunity.Stage("Spike walk", TestCommunity.Clears, d => d.Id = "theirs")).RootElement);
        Answer again = await server.PublishAsync("copier", respaced, song);
        Assert.True(again.Status == 200, again.Text);
        Assert.Equal(stage.Id, StageOf(again).Id);
        Assert.Equal("Maker", StageOf(again).Author);
        Assert.Single(PageOf(await server.GetAsync("/stages")).Stages);
        // Without its song it is another stage.
        Assert.NotEqual(stage.Id, StageOf(await server.PublishAsync("copier", respaced)).Id);
    }
}
