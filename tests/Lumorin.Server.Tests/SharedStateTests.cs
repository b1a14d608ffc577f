/*
 * Drives live servers over HTTP and checks that a player's answers depend neither on which server
 * is asked nor on whether Redis is up. The first test owns a Redis it can stop and start. The
 * other two call services.NewAsync once and give both servers the same pair of connection strings,
 * which is how they come to share state. Effects that arrive with a delay are polled for with
 * Until; the rest are asserted straight after the call that caused them.
 */
using System.Net.Http.Headers;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Storage;
using Lumorin.Server.Tests.Infra;
using StackExchange.Redis;

namespace Lumorin.Server.Tests;

/// <summary>
/// Several processes on one PostgreSQL and one Redis: Redis lost or away never loses a rank, and
/// every server answers the same boards, owners, submissions, files, packs and limits.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedStateTests(PostgresRedis services)
{
    /// <summary>
    /// The key names a fixed week, so the Redis length check in the first test holds only while the
    /// server's clock stands in that week.
    /// </summary>
    private static readonly string Board = SqlStore.Board(TestStages.BoardId, "w2026-52");

    /// <summary>
    /// Keeps the order of the entries, so comparing two of these arrays compares the ranking and
    /// not just who is on the board.
    /// </summary>
    private static async Task<string[]> TopUids(LiveServer server, string me) =>
        [.. (await server.GetAsync("/top?stage=t-board&period=weekly&limit=100", me))["entries"].EnumerateArray().Select(e => e.GetProperty("uid").GetString()!)];

    private static async Task<string> HealthOf(LiveServer server) => (await server.GetAsync("/health"))["status"].GetString()!;

    private static async Task Until(Func<Task<bool>> done, string what)
    {
        // The condition is tried before the first delay, so one that already holds costs no wait.
        // The limit is 100 tries with 100 ms between them, plus whatever the tries take; an
        // exception from done ends the wait at once.
        for (int i = 0; i < 100; i++)
        {
            if (await done())
                return;
            await Task.Delay(100);
        }
        Assert.Fail(what + " did not happen within 10 s");
    }

    [Fact]
    public async Task RanksSurviveRedisGoingAwayAndComingBackEmpty()
    {
        using var redis = new RedisServer();
        redis.Start();
        await using LiveServer server = await new PostgresHost(services).StartAsync(o => o.Redis = redis.Connection());
        // The uid given to a run names the place it should hold once all four are in. They are
        // sent out of order, so the order of arrival cannot produce the expected ranking.
        List<RunBook.Run> ladder = [.. RunBook.Ladder.Take(4)];
        await server.SubmitAsync("second", ladder[1].Text, "kr");
        await server.SubmitAsync("fourth", ladder[3].Text, "us");
        Assert.Equal("ok", await HealthOf(server));

        redis.Stop();
        // Counted from the tables: the order, the caller's rank and a new run's rank are all still right.
        Answer top = await server.GetAsync("/top?stage=t-board&period=weekly&limit=1", "fourth");
        Assert.Equal(200, top.Status);
        // With limit=1 the list holds only 'second', so the rank 2 of 'fourth' and the total of 2
        // have to come from the whole board and not from the page.
        Assert.Equal(("second", 2L, 2L), (top["entries"][0].GetProperty("uid").GetString(), top["me"].GetProperty("rank").GetInt64(), top["total"].GetInt64()));
        Answer during = await server.SubmitAsync("first", ladder[0].Text, "kr");
        Assert.True(during["accepted"].GetBoolean(), during.Text);
        Assert.Equal(1, during["weekly"].GetProperty("rank").GetInt64());
        Assert.Equal("degraded", await HealthOf(server));
        Assert.Equal(["first", "second", "fourth"], await TopUids(server, "first"));

        redis.Start();
        // Without this wait the next run could still be handled in the degraded state, and the
        // return to Redis would go untested.
        await Until(async () => await HealthOf(server) == "ok", "the rebuild");
        await server.SubmitAsync("third", ladder[2].Text, "us");
        Assert.Equal(["first", "second", "third", "fourth"], await TopUids(server, "first"));
        Answer us = await server.GetAsync("/top?stage=t-board&period=weekly&limit=10&country=us", "third");
        // Only 'third' and 'fourth' were sent from 'us', so the player who is third overall is
        // first on the country's board.
        Assert.Equal(1, us["me"].GetProperty("rank").GetInt64());
        // Redis itself holds the records' board again, not just the answers.
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(redis.Connection());
        // Four members are two runs from before the stop, one sent while Redis was down and one
        // from after its return. The write may land after the answer, hence the polling.
        await Until(async () => await mux.GetDatabase().SortedSetLengthAsync("lumorin:board:" + Board) == 4, "the outbox drain");
    }

    [Fact]
    public async Task TwoServersOnOneStateAnswerTheSame()
    {
        (string pg, string redis) = await services.NewAsync();
        void Shared(ServerOptions o)
        {
            (o.Postgres, o.Redis) = (pg, redis);
            // Low enough to use up in the last part, yet enough for the parts before it: a racer
            // sends six requests and 'retrier' four.
            o.PlayerPerMinute = 8;
        }
        await using LiveServer a = await new PostgresHost(services).StartAsync(Shared);
        await using LiveServer b = await new PostgresHost(services).StartAsync(Shared);

        // One owner per run across processes, whichever commits first.
        List<RunBook.Run> runs = [.. RunBook.All.Skip(20).Take(6)];
        // All twelve submissions start together, six runs through two servers, so both may be
        // handling the same run at the same moment. Either racer may win, so only the number of
        // winners is checked.
        Answer[][] pairs = await Task.WhenAll(runs.Select(r => Task.WhenAll(
            a.PostAsync("/submit", new { replay = r.Text }, "racer-a"), b.PostAsync("/submit", new { replay = r.Text }, "racer-b"))));
        Assert.All(pairs, p => Assert.Equal(1, p.Count(x => x["accepted"].GetBoolean())));

        // A retry through the other process is the same submission.
        Answer sent = await a.PostAsync("/submit", new { replay = RunBook.Ladder[0].Text, submissionId = "s1" }, "retrier");
        Answer retried = await b.PostAsync("/submit", new { replay = RunBook.Ladder[0].Text, submissionId = "s1" }, "retrier");
        // The whole body is compared, so the retry has to repeat the first answer and not report a
        // duplicate or a changed rank.
        Assert.Equal(sent.Text, retried.Text);
        Assert.Equal(await TopUids(a, "retrier"), await TopUids(b, "retrier"));

        // A photo stored through one is served by the other, and its removal reaches both.
        Answer photo = await a.SendAsync(HttpMethod.Post, "/profile/photo", new ByteArrayContent(TestPhotos.Jpeg(300, 300)), a.Token("poser"));
        string url = photo["photoUrl"].GetString()!;
        using (HttpResponseMessage got = await b.Http.GetAsync(url))
        {
            Assert.Equal(200, (int)got.StatusCode);
            Assert.Equal("image/jpeg", got.Content.Headers.ContentType?.MediaType);
            Assert.NotNull(got.Headers.CacheControl?.MaxAge);
            using var again = new HttpRequestMessage(HttpMethod.Get, url);
            // Sends back the ETag just received; an unchanged photo must then be answered with
            // 304.
            again.Headers.IfNoneMatch.Add(got.Headers.ETag!);
            Assert.Equal(304, (int)(await b.Http.SendAsync(again)).StatusCode);
        }
        await b.PostAsync("/profile/photo/remove", new { }, "poser");
        // Asked of the server that took the upload, so a copy it kept for itself would show up
        // here.
        Assert.Equal(404, (await a.GetAsync(url)).Status);

        // The player budget is one across both.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(200, (await a.GetAsync("/profile", "busy")).Status);
            Assert.Equal(200, (await b.GetAsync("/profile", "busy")).Status);
        }
        Assert.Equal(200, (await a.GetAsync("/profile", "busy")).Status);
        Assert.Equal(200, (await b.GetAsync("/profile", "busy")).Status);
        // The loop spent six requests and the two lines above two more, which makes the eight
        // allowed. This ninth is only the fifth sent to this server, so a budget kept per server
        // would have let it through.
        Assert.Equal(429, (await a.GetAsync("/profile", "busy")).Status);
    }

    [Fact]
    public async Task APackImportedWhileServersRunIsServedByEveryOneWithoutARestart()
    {
        (string pg, string redis) = await services.NewAsync();
        await using LiveServer a = await new PostgresHost(services).StartAsync(o => (o.Postgres, o.Redis) = (pg, redis));
        await using LiveServer b = await new PostgresHost(services).StartAsync(o => (o.Postgres, o.Redis) = (pg, redis));
        // Makes this server answer with the empty catalogue before the import, so it must later
        // replace a version it has already served.
        Assert.Equal(0, (await b.GetAsync("/catalog"))["version"].GetInt32());

        using var folder = new TempFolder("lumorin-pack-");
        folder.Write("one.json", Lumorin.Core.StageFile.Write(new Lumorin.Core.LevelDef { Id = "p-live", Name = "Live", Music = "song.ogg", Segments = ["................", "....^..........."] }));
        // The name must match the Music of the stage above. The content is only the Ogg page
        // marker and four more bytes, which is enough for this import.
        File.WriteAllBytes(folder.File("song.ogg"), [.. "OggS"u8.ToArray(), 0, 2, 0, 0]);
        // The import goes through a store set of its own and calls neither server, so they can
        // learn of the pack only from the shared state.
        await using (StoreSet set = await StoreSet.OpenAsync(new ServerOptions { DataDir = folder.Path, Postgres = pg, Redis = redis }))
            await PackImporter.ImportAsync(folder.Path, set.Files, TextWriter.Null);

        foreach (LiveServer server in new[] { a, b })
        {
            await Until(async () => (await server.GetAsync("/catalog"))["version"].GetInt32() == 1, "the new catalogue");
            // The file name is taken from this server's own catalogue, then used to fetch the
            // stage and followed by a look at its board, so listing, file and ranking are all
            // checked on both servers.
            string level = (await server.GetAsync("/catalog"))["packs"][0].GetProperty("stages")[0].GetProperty("level").GetString()!;
            Answer file = await server.GetAsync("/files/" + level, "downloader");
            Assert.Equal(200, file.Status);
            Assert.Contains("p-live", file.Text);
            Assert.Equal(200, (await server.GetAsync("/top?stage=p-live&period=weekly", "downloader")).Status);
        }
    }
}
