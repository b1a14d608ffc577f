/*
 * Holds the tests for player-made stages: publishing, listing, likes and plays, reports and the
 * operator's review. A subclass supplies only Host, and each test starts its own server from it,
 * so the same expectations bind every store. Requests go over HTTP and are read back through
 * StageOf and PageOf. Where an answer cannot prove what is stored, the tests ask server.Store or
 * the shared files directly. Several expectations rest on the server's clock, which a test can
 * move.
 */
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

    /// <summary>
    /// Reads the body without looking at the status, so tests that want a refusal's text in the
    /// failure message assert the status first.
    /// </summary>
    private static CommunityWire.StageJ StageOf(Answer a) => a.Json.Deserialize<CommunityWire.StageJ>(WireJson.Options)!;

    private static CommunityWire.PageJ PageOf(Answer a) => a.Json.Deserialize<CommunityWire.PageJ>(WireJson.Options)!;

    [Fact]
    public async Task APublishedStageIsListedDownloadedThroughThePackPathAndRankedWithVerifiedRuns()
    {
        await using LiveServer server = await Host.StartAsync();
        byte[] song = TestCommunity.Ogg(4);
        // Saved before publishing because the stage is expected to carry the nickname 'Maker' as
        // its author, not the uid 'maker'.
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
        // The name must be the digest of the very bytes that were served, so a file altered
        // between naming and serving fails here.
        Assert.Equal(TestCommunity.Sha(levelBytes) + ".json", file.Level);
        Assert.Equal(levelBytes.Length, file.LevelBytes);
        LevelDef def = StageFile.Parse(Encoding.UTF8.GetString(levelBytes));
        Assert.Equal(stage.Id, def.Id);
        // The song travels as a file of its own, named in the pack entry, so the stored stage does
        // not refer to it.
        Assert.Null(def.Music);
        // This hash is taken over the parsed stage and written as decimal text; it is separate
        // from the digest of the file's bytes in the name.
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
        // The claim has to equal the score the check works out from the input, so the same check
        // is run here to obtain it.
        replay.ClaimedScore = ReplayCheck.Run(level, replay).Score;
        Answer run = await server.SubmitAsync("player2", replay.Encode(), "de");
        Assert.True(run["accepted"].GetBoolean(), run.Text);
        Answer top = await server.GetAsync("/top?stage=" + stage.Id + "&period=weekly", "player2");
        Assert.Equal(200, top.Status);
        Assert.Equal("player2", top["entries"][0].GetProperty("uid").GetString());
        // The route stays as it was and only the claim goes up by one point; the submission must
        // now be refused.
        replay.ClaimedScore++;
        Assert.False((await server.SubmitAsync("player2", replay.Encode()))["accepted"].GetBoolean());

        // The same stage again, spaced otherwise and by someone else, is the stage already stored.
        string respaced = JsonSerializer.Serialize(JsonDocument.Parse(TestCommunity.Stage("Spike walk", TestCommunity.Clears, d => d.Id = "theirs")).RootElement);
        Answer again = await server.PublishAsync("copier", respaced, song);
        // 200 stands for a stage that was already there, where a new one gets 201. The author
        // stays the first publisher.
        Assert.True(again.Status == 200, again.Text);
        Assert.Equal(stage.Id, StageOf(again).Id);
        Assert.Equal("Maker", StageOf(again).Author);
        Assert.Single(PageOf(await server.GetAsync("/stages")).Stages);
        // Without its song it is another stage.
        Assert.NotEqual(stage.Id, StageOf(await server.PublishAsync("copier", respaced)).Id);
    }

    /// <summary>An Ogg whose last page claims far more sound than a page can hold, checksum made right again.</summary>
    public static byte[] ClaimingHours(byte[] ogg)
    {
        // Works on a copy, because the caller goes on using the valid song for other cases.
        byte[] bytes = [.. ogg];
        // A page begins with 'OggS'. In its header the granule position is the eight bytes from
        // offset 6 and the checksum the four bytes from offset 22, both little-endian.
        int last = bytes.AsSpan().LastIndexOf("OggS"u8);
        // 44,100 samples a second for five hours is 793,800,000 samples.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), 44_100L * 3600 * 5);
        // Has to come after the granule is written, since the checksum covers it. The last page
        // runs to the end of the array, so the slice holds just that page. With the old checksum
        // the song would be refused for damage and not for its length.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), SongCheck.Crc(bytes.AsSpan(last)));
        return bytes;
    }

    /// <summary>
    /// Sends one bad publish per case and expects status 422, the exact code and a text that begins
    /// as given, then checks that nothing was kept.
    /// </summary>
    [Fact]
    public async Task AStageIsRefusedWithItsReasonAndCodeAndNothingIsStored()
    {
        await using LiveServer server = await Host.StartAsync();
        byte[] song = TestCommunity.Ogg(4);
        string clears = TestCommunity.Stage("Fine", TestCommunity.Clears);
        // The dead column is worked out by the same StageVerdict type instead of being typed in,
        // so the expected text follows the test stage if its layout changes.
        StageVerdict wall = StageVerdict.Of(new Level(StageFile.Parse(TestCommunity.Stage("Wall", TestCommunity.Wall))), CancellationToken.None);
        StageVerdict onBeat = StageVerdict.Of(new Level(StageFile.Parse(TestCommunity.Stage("Beat", TestCommunity.DiesOnBeat))), CancellationToken.None);
        // The expected column is that of the first tap in the list that is not marked OnBeat.
        int beatColumn = onBeat.Windows!.Taps.First(t => !t.OnBeat).Column;
        (string Why, string Level, object? Song, string Code, string Text)[] cases =
        [
            ("not JSON", "{\"name\":", null, "stage-invalid", "The stage can't be published: stage file is not valid JSON"),
            ("a name with a control character", TestCommunity.Stage("Bell\u0007", TestCommunity.Clears), null, "stage-invalid",
                "The stage can't be published: stage name must be 1 to 40 characters"),
            ("wider than the limit", TestCommunity.Stage("Wide", [new string('.', StageLimits.MaxColumns + 1)]), null, "stage-too-large",
                "The stage can't be published: stage too wide: 20001 columns"),
            ("a file over the limit", TestCommunity.Stage("Big", TestCommunity.Clears, d => d.Scene = new string('a', StageLimits.MaxFileBytes)), null,
                "stage-too-large", "The stage can't be published: stage file too large"),
            ("a wall", TestCommunity.Stage("Wall", TestCommunity.Wall), null, "stage-does-not-clear",
                "The stage can't be cleared: every route dies at column " + wall.DeadColumn),
            ("a press on the beat that dies", TestCommunity.Stage("Beat", TestCommunity.DiesOnBeat), null, "stage-dies-on-beat",
                "A jump pressed on the beat dies at column " + beatColumn),
            ("a song that is not Ogg", clears, Convert.ToBase64String("RIFF\0\0\0\0WAVEfmt "u8), "song-invalid",
                "The song is not a valid Ogg Vorbis file: not an Ogg file"),
            ("a song that is not base64", clears, "this is not base64!", "song-invalid", "The song could not be read"),
            ("a song cut short", clears, Convert.ToBase64String(song[..(song.Length - 100)]), "song-invalid",
                "The song is not a valid Ogg Vorbis file: it is cut short"),
            ("a song whose granules claim hours", clears, Convert.ToBase64String(ClaimingHours(song)), "song-invalid",
                "The song is not a valid Ogg Vorbis file: page "),
            ("two songs one after the other", clears, Convert.ToBase64String([.. song, .. song]), "song-invalid",
                "The song is not a valid Ogg Vorbis file: it goes on past its end"),
            ("a song longer than the stage", clears, Convert.ToBase64String(TestCommunity.Ogg(9)), "song-too-long", "The song lasts 9.0 s, longer than the stage's 5."),
            ("a song over the size limit", clears, new string('A', (StagePublish.MaxSongBytes + 2) / 3 * 4 + 4), "song-too-large", "The song is larger than 6 MB"),
        ];
        // The texts are prefixes, as some messages go on with a detail such as a page number. The
        // too-large song is one base64 group over the limit: a limit of 6 bytes would give (6 + 2)
        // / 3 * 4 = 8 characters, and 4 more make 9 bytes. Cases 0, 4 and 5 are picked by position
        // after this loop, so new cases belong at the end; there a column of -1 means the refusal
        // names none.
        foreach ((string why, string level, object? songText, string code, string text) in cases)
        {
            Answer a = await server.PostAsync("/stages", new { level, song = songText }, "maker");
            Assert.True(a.Status == 422, why + ": " + a.Text);
            Assert.True(a["code"].GetString() == code, why + ": " + a.Text);
            Assert.True(a.Error.StartsWith(text, StringComparison.Ordinal), why + ": " + a.Error);
        }
        // A refusal that names a column carries it beside the words, for the editor's cursor.
        foreach ((string level, int column) in new[] { (cases[4].Level, wall.DeadColumn), (cases[5].Level, beatColumn), (cases[0].Level, -1) })
            Assert.Equal(column, (await server.PostAsync("/stages", new { level, song = (string?)null }, "maker"))["column"].GetInt32());
        // Valid JSON but without a level, which has a code of its own and is not reported as an
        // invalid stage.
        Assert.Equal("publish-unreadable", (await server.PostAsync("/stages", "{\"song\":null}", "maker"))["code"].GetString());
        Assert.Equal(401, (await server.PublishAsync(null!, clears)).Status);
        Assert.Empty(PageOf(await server.GetAsync("/stages")).Stages);
        // An empty listing alone would not show a publish that was counted but not listed, so the
        // store is asked too: refusals must not use up the day's allowance.
        Assert.Equal(0, await server.Store.StagesPublishedSinceAsync("maker", 0));
    }

    [Fact]
    public async Task APlayerPublishesAFewStagesADayAndTheSameStageIsAnsweredStill()
    {
        await using LiveServer server = await Host.StartAsync(o => o.StagesPerDay = 2);
        string first = TestCommunity.Stage("One", TestCommunity.Clears);
        Assert.Equal(201, (await server.PublishAsync("busy", first)).Status);
        Assert.Equal(201, (await server.PublishAsync("busy", TestCommunity.Stage("Two", TestCommunity.Clears))).Status);
        Answer third = await server.PublishAsync("busy", TestCommunity.Stage("Three", TestCommunity.Clears));
        Assert.Equal((429, "publish-limit"), (third.Status, third["code"].GetString()));
        Assert.Equal("You can publish 2 stages a day. Try again tomorrow.", third.Error);
        // The server's clock stands at noon, so the wait is the 12 hours to midnight, 43,200
        // seconds, and not 24 hours from the first publish.
        Assert.Equal((12 * 3600).ToString(System.Globalization.CultureInfo.InvariantCulture), third.RetryAfter);
        // The same stage is no new publish; another player has a day of their own.
        Assert.Equal(200, (await server.PublishAsync("busy", first)).Status);
        // 'Three' was refused to 'busy' just above. That it counts as new here, 201 and not 200,
        // also shows that the refused publish stored nothing.
        Assert.Equal(201, (await server.PublishAsync("other", TestCommunity.Stage("Three", TestCommunity.Clears))).Status);

        // Moves the clock by exactly the wait announced above, so the allowance must be open again
        // at the very start of the new day.
        server.Clock.Now += TimeSpan.FromHours(12);
        Assert.Equal(201, (await server.PublishAsync("busy", TestCommunity.Stage("Four", TestCommunity.Clears))).Status);
        // Changed on the running server, so the limit has to be read when a publish comes in. Zero
        // turns publishing off and gives 403, even for a player who has published nothing, instead
        // of a 429 that invites another try.
        server.Options.StagesPerDay = 0;
        Answer off = await server.PublishAsync("fresh", TestCommunity.Stage("Five", TestCommunity.Clears));
        Assert.Equal((403, "Publishing stages is turned off on this server"), (off.Status, off.Error));
    }

    [Fact]
    public async Task ListingsPageByACursorThatStaysPutAsStagesArriveAndRefusesAnyOther()
    {
        // One player publishes eight stages here, five now and one during each of the three
        // listings, so the daily limit must lie above that.
        await using LiveServer server = await Host.StartAsync(o => o.StagesPerDay = 20);
        var ids = new List<string>();
        for (int i = 1; i <= 5; i++)
            ids.Add(StageOf(await server.PublishAsync("maker", TestCommunity.Stage("Stage " + i, TestCommunity.Clears))).Id);
        // After these calls ids[0] has two likes and ids[2] one; ids[3] has three plays and ids[1]
        // one. Everything else stays at zero, so the liked and played orders differ from each
        // other and from the newest-first order.
        foreach ((string liker, int stage) in new[] { ("a", 0), ("b", 0), ("a", 2) })
            Assert.Equal(200, (await server.PostAsync("/stages/like", new { id = ids[stage], like = true }, liker)).Status);
        foreach (string player in (string[])["a", "b", "c"])
            Assert.Equal(200, (await server.PostAsync("/stages/play", new { id = ids[3] }, player)).Status);
        Assert.Equal(200, (await server.PostAsync("/stages/play", new { id = ids[1] }, "a")).Status);

        // Each order read in pages of two while a new stage arrives after the first page: a newer
        // stage goes before the cursor and is not met again; one with no likes or plays comes after
        // the counted ones, newest first, as every stage published before it does.
        var fresh = new List<string>();
        (string Sort, Func<string[]> Order)[] orders =
        [
            ("new", () => [ids[4], ids[3], ids[2], ids[1], ids[0]]),
            ("liked", () => [ids[0], ids[2], .. Enumerable.Reverse(fresh), ids[4], ids[3], ids[1]]),
            ("played", () => [ids[3], ids[1], .. Enumerable.Reverse(fresh), ids[4], ids[2], ids[0]]),
        ];
        foreach ((string sort, Func<string[]> order) in orders)
        {
            var seen = new List<string>();
            string? cursor = null;
            bool first = true;
            do
            {
                Answer a = await server.GetAsync("/stages?sort=" + sort + "&limit=2" + (cursor is null ? "" : "&cursor=" + Uri.EscapeDataString(cursor)), "a");
                Assert.True(a.Status == 200, a.Text);
                CommunityWire.PageJ page = PageOf(a);
                // An empty page is a failure: the cursor must be null once nothing follows. The
                // played listing tests this, as its eight stages fill four pages of two exactly.
                Assert.InRange(page.Stages.Count, 1, 2);
                seen.AddRange(page.Stages.Select(x => x.Id));
                // The caller is 'a', who liked just these two stages; the likes of 'b' must not
                // mark anything for 'a'.
                Assert.All(page.Stages, x => Assert.Equal(x.Id == ids[0] || x.Id == ids[2], x.Liked));
                cursor = page.Next;
                if (first)
                    fresh.Add(StageOf(await server.PublishAsync("maker", TestCommunity.Stage("Fresh " + fresh.Count, TestCommunity.Clears))).Id);
                first = false;
            }
            while (cursor is not null);
            // The expected order is built only now because fresh grows during the pass. The new
            // listing expects just the first five, the liked one has two fresh stages after the
            // liked ones, and the played one has three after the played ones.
            Assert.Equal(order(), seen);
        }
        int added = fresh.Count;
        // Nobody signed in: no likes to show.
        Assert.All(PageOf(await server.GetAsync("/stages?sort=liked")).Stages, x => Assert.False(x.Liked));

        // Covers SQL text, a prefix that does not fit the sort, a negative number, too few and too
        // many parts, numbers beyond 64 bits, a trailing space and a digit outside ASCII. All must
        // give 400 with 'bad-cursor', not an empty or a first page.
        foreach (string hostile in (string[])["n.1.2'; DROP TABLE stages; --", "l.1.5", "n.-1.5", "n.1", "n.1.2.3", "n.99999999999999999999.1",
            "n." + new string('9', 60), "n.1.2 ", "n.０.1"])
        {
            Answer a = await server.GetAsync("/stages?sort=new&cursor=" + Uri.EscapeDataString(hostile));
            Assert.True(a.Status == 400, hostile + ": " + a.Text);
            Assert.Equal("bad-cursor", a["code"].GetString());
        }
        // An unknown sort is refused and does not fall back to a default order.
        Assert.Equal("bad-sort", (await server.GetAsync("/stages?sort=name"))["code"].GetString());
        Assert.Equal(StageEndpoints.MaxLimit, 50);
        // A limit above the maximum is accepted, and all eight stages fit under the 50 allowed.
        Assert.Equal(added + 5, PageOf(await server.GetAsync("/stages?limit=100000")).Stages.Count);
        Assert.Single(PageOf(await server.GetAsync("/stages?limit=0")).Stages);
        // Zero above still brought one stage, while a negative limit lists all eight, so it is not
        // raised to one in the same way.
        Assert.Equal(8, PageOf(await server.GetAsync("/stages?limit=-3")).Stages.Count);
    }

    [Fact]
    public async Task LikesAndPlaysCountOncePerPlayerAndTheAuthorCannotInflateThem()
    {
        await using LiveServer server = await Host.StartAsync();
        string id = StageOf(await server.PublishAsync("maker", TestCommunity.Stage("Liked", TestCommunity.Clears))).Id;

        CommunityWire.StageJ liked = StageOf(await server.PostAsync("/stages/like", new { id, like = true }, "fan"));
        Assert.Equal((1, true), (liked.Likes, liked.Liked));
        // Liking again leaves the count as it is and is not an error, so a repeated request does
        // no harm.
        Assert.Equal(1, StageOf(await server.PostAsync("/stages/like", new { id, like = true }, "fan")).Likes);
        Assert.Equal(2, StageOf(await server.PostAsync("/stages/like", new { id, like = true }, "fan2")).Likes);
        CommunityWire.StageJ taken = StageOf(await server.PostAsync("/stages/like", new { id, like = false }, "fan"));
        Assert.Equal((1, false), (taken.Likes, taken.Liked));
        // The like that remains belongs to 'fan2'; taking back one that is already gone must not
        // lower the count further.
        Assert.Equal(1, StageOf(await server.PostAsync("/stages/like", new { id, like = false }, "fan")).Likes);

        Assert.Equal(1, StageOf(await server.PostAsync("/stages/play", new { id }, "fan")).Plays);
        Assert.Equal(1, StageOf(await server.PostAsync("/stages/play", new { id }, "fan")).Plays);
        // The author's play is answered with the stage but not counted, whereas the author's like
        // below is refused with 403.
        Assert.Equal(1, StageOf(await server.PostAsync("/stages/play", new { id }, "maker")).Plays);

        Answer own = await server.PostAsync("/stages/like", new { id, like = true }, "maker");
        Assert.Equal((403, "own-stage"), (own.Status, own["code"].GetString()));
        foreach (string bad in (string[])["c-nothing", "s01-first-steps", "", "c-' OR 1=1 --"])
        {
            Answer a = await server.PostAsync("/stages/like", new { id = bad, like = true }, "fan");
            Assert.True((a.Status, a["code"].GetString()) == (404, "stage-not-found"), bad + ": " + a.Text);
        }
        // A body that is not JSON gets the same 404 as an id that matches no stage.
        Assert.Equal(404, (await server.PostAsync("/stages/play", "not json", "fan")).Status);
        Assert.Equal(401, (await server.PostAsync("/stages/like", new { id, like = true })).Status);

        // A player who leaves takes their like and play off the counts; an author who leaves takes the stage.
        Assert.Equal(200, (await server.PostAsync("/account/delete", new { }, "fan2")).Status);
        CommunityWire.StageJ after = PageOf(await server.GetAsync("/stages")).Stages.Single();
        // 'fan' had already taken their like back, so the one left was that of 'fan2' and the
        // count falls from 1 to 0. The play belongs to 'fan' and stays.
        Assert.Equal((0, 1), (after.Likes, after.Plays));
        Assert.Equal(200, (await server.PostAsync("/account/delete", new { }, "maker")).Status);
        Assert.Empty(PageOf(await server.GetAsync("/stages")).Stages);
        // The listing would not reveal rows left behind, so the store counts them for both deleted
        // players.
        Assert.Equal(0, await server.Store.RowsOfAsync("maker"));
        Assert.Equal(0, await server.Store.RowsOfAsync("fan2"));
    }

    [Fact]
    public async Task ThreeReportersHideAStageUntilAnOperatorRestoresOrRemovesIt()
    {
        await using LiveServer server = await Host.StartAsync();
        byte[] song = TestCommunity.Ogg(4, 523);
        string level = TestCommunity.Stage("Rude", TestCommunity.Clears);
        CommunityWire.StageJ stage = StageOf(await server.PublishAsync("maker", level, song));
        // Kept from the publish answer, because the listing no longer gives the file's name once
        // the stage is hidden.
        string id = stage.Id, file = stage.Pack.Stages[0].Level;

        Answer own = await server.PostAsync("/stages/report", new { id }, "maker");
        Assert.Equal((403, "own-stage"), (own.Status, own["code"].GetString()));
        // Three reports from one player are each answered 200 but count as one. With 'r2' that
        // makes two, so the stage is still listed; 'r3' is the third reporter and hides it.
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await server.PostAsync("/stages/report", new { id }, "r1")).Status);
        Assert.Equal(200, (await server.PostAsync("/stages/report", new { id }, "r2")).Status);
        Assert.Single(PageOf(await server.GetAsync("/stages")).Stages);
        Assert.Equal(200, (await server.PostAsync("/stages/report", new { id }, "r3")).Status);

        // Hidden: gone from the listings, the files, the boards and likes; the author cannot send it again.
        Assert.Empty(PageOf(await server.GetAsync("/stages")).Stages);
        Assert.Null(await server.FileAsync(file, "r1"));
        Assert.Equal(404, (await server.GetAsync("/top?stage=" + id + "&period=weekly", "r1")).Status);
        Assert.Equal(404, (await server.PostAsync("/stages/like", new { id, like = true }, "r1")).Status);
        Assert.Equal("stage-taken-down", (await server.PublishAsync("maker", level, song))["code"].GetString());

        string list = await ReviewAsync(server, "list");
        // The count is of reporters: five requests were sent, and the repeats of 'r1' are left
        // out.
        Assert.Contains(id + "  3 reports", list);
        Assert.Contains("by maker", list);
        Assert.Equal("stage " + id + " is shown again\n", await ReviewAsync(server, "restore", id));
        Assert.Equal("no stage is hidden by reports\n", await ReviewAsync(server, "list"));
        Assert.NotNull(await server.FileAsync(file, "r1"));
        // Its reports start afresh: the old reporters' one more report each does not hide it again at once.
        Assert.Equal(200, (await server.PostAsync("/stages/report", new { id }, "r1")).Status);
        Assert.Single(PageOf(await server.GetAsync("/stages")).Stages);
        foreach (string r in (string[])["r2", "r3"])
            await server.PostAsync("/stages/report", new { id }, r);
        Assert.Empty(PageOf(await server.GetAsync("/stages")).Stages);

        Assert.Equal("stage " + id + " is removed\n", await ReviewAsync(server, "remove", id));
        // While hidden, the stage's file was already unavailable over HTTP, so a download cannot
        // tell hiding from deletion. Reading the shared files directly shows that both the stage
        // and its song are gone.
        var files = (Lumorin.Server.Files.ISharedFiles)server.App.Services.GetService(typeof(Lumorin.Server.Files.ISharedFiles))!;
        Assert.Null(await files.ReadAsync("packs/files/" + file));
        Assert.Null(await files.ReadAsync("packs/files/" + stage.Pack.Stages[0].Music));
        // Sent by another player this time: the refusal follows the stage's content and not its
        // author.
        Assert.Equal("stage-taken-down", (await server.PublishAsync("other", level, song))["code"].GetString());
        Assert.Equal("no stage is hidden by reports\n", await ReviewAsync(server, "list"));
        // A removed stage is no longer among the hidden ones, so restoring it fails and the
        // message is read from the error output.
        Assert.Contains("is not hidden", await ReviewAsync(server, "restore", id, expectFailure: true));
    }

    /// <summary>Runs the operator's review command against the server's own store and answers what it printed.</summary>
    private static async Task<string> ReviewAsync(LiveServer server, string what, string id = "", bool expectFailure = false)
    {
        var o = new ServerOptions { StageReview = what, ReviewStage = id };
        var files = (Lumorin.Server.Files.ISharedFiles)server.App.Services.GetService(typeof(Lumorin.Server.Files.ISharedFiles))!;
        // The line ending is fixed so that the exact texts compared above match on Windows as
        // well.
        using var output = new StringWriter { NewLine = "\n" };
        using var errors = new StringWriter { NewLine = "\n" };
        int code = await StageReview.RunAsync(o, server.Store, files, output, errors);
        // The exit code must be nonzero exactly when a failure is expected, so an unexpected
        // success fails the test too. The error output is the message shown in either case.
        Assert.True((code != 0) == expectFailure, errors.ToString());
        return expectFailure ? errors.ToString() : output.ToString();
    }
}
