/*
 * Sends a live server requests it must turn away and checks both the status and that an error text
 * comes with it: odd file paths, unusable pictures, too many requests, unknown routes and
 * oversized or malformed bodies. Tests start a server of their own, so a budget spent or a photo
 * stored in one doesn't reach the next. Limits are lowered through the options where a test has to
 * hit them quickly. Some tests also send a proper request, to show that the refusal isn't a
 * blanket one.
 */
using System.Net.Sockets;
using System.Text;
using Lumorin.Server.Files;
using Lumorin.Server.Packs;
using Lumorin.Server.Photos;
using Lumorin.Server.Tests.Infra;
using Lumorin.Shared;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;

namespace Lumorin.Server.Tests;

/// <summary>What the server refuses at the door: bad paths, picture bombs, floods and oversized bodies.</summary>
public sealed class RequestLimitTests
{
    /// <summary>
    /// Imports a one-stage pack, checks that its level file can be fetched by its listed name, then
    /// asks for files by other names and expects 400 or 404 without their content.
    /// </summary>
    [Fact]
    public async Task FilesServeOnlyCatalogueNames()
    {
        string data = ServerHost.TempDir();
        string pack = Directory.CreateTempSubdirectory("lumorin-pack-").FullName;
        string stage = TestStagesJson("p-one", "song.ogg");
        File.WriteAllText(Path.Combine(pack, "one.json"), stage);
        File.WriteAllBytes(Path.Combine(pack, "song.ogg"), [.. "OggS"u8.ToArray(), 0, 2, 0, 0]);
        File.WriteAllText(Path.Combine(pack, "pack.json"), "{\"id\":\"first-pack\",\"name\":\"First\",\"month\":\"2026-12\",\"order\":1}");
        PackJ imported = await PackImporter.ImportAsync(pack, new FolderFiles(data), TextWriter.Null);
        // Two decoys that really exist on disk: one right beside the imported files but absent
        // from the catalogue, one above that folder. A refusal therefore can't be explained by the
        // file merely being missing.
        File.WriteAllText(Path.Combine(data, "packs", "files", "secret.json"), "secret");
        File.WriteAllText(Path.Combine(data, "outside.json"), "secret");

        await using LiveServer server = await LiveServer.StartAsync(new ServerOptions { DataDir = data });
        Answer catalog = await server.GetAsync("/catalog");
        PackJ.StageJ listed = imported.Stages[0];
        Assert.Equal(listed.Level, catalog["packs"][0].GetProperty("stages")[0].GetProperty("level").GetString());
        Assert.Contains("p-one", (await server.GetAsync("/periods"))["weekly"].GetProperty("newStages").EnumerateArray().Select(e => e.GetString()));
        Answer file = await server.GetAsync("/files/" + listed.Level, "downloader");
        Assert.Equal(200, file.Status);
        Assert.Equal(stage, file.Text);

        string token = server.Token("downloader");
        // Covers plain and percent-encoded dots, an encoded slash (%2f) and backslash (%5C), the
        // unlisted decoy by its bare name, and the listed name cut by two characters, extended by
        // one or put behind an extra folder.
        string[] attacks =
        [
            "/files/../outside.json", "/files/%2e%2e/outside.json", "/files/%2e%2e%2foutside.json", "/files/..%5Coutside.json",
            "/files/%5C..%5Coutside.json", "/files/secret.json", "/files/" + listed.Level[..^2], "/files/" + listed.Level + "x",
            "/files/files/" + listed.Level, "/files/%2e%2e/packs/files/secret.json",
        ];
        foreach (string target in attacks)
        {
            (int status, string body) = await RawGetAsync(server, target, token);
            // Either status will do, since a malformed path may be rejected before a lookup takes
            // place; the answer must lack the decoys' text in both cases.
            Assert.True(status is 400 or 404, target + " answered " + status);
            Assert.DoesNotContain("secret", body);
        }
    }

    private static string TestStagesJson(string id, string music) =>
        Lumorin.Core.StageFile.Write(new Lumorin.Core.LevelDef { Id = id, Name = "One", Music = music, Segments = ["................", "....^..........."] });

    /// <summary>A request written byte for byte, so that no client tidies the path first.</summary>
    private static async Task<(int Status, string Body)> RawGetAsync(LiveServer server, string target, string token)
    {
        var uri = new Uri(server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using NetworkStream s = tcp.GetStream();
        // "Connection: close" is needed because the reader below runs to the end of the stream; on
        // a kept-alive connection it would go on waiting after the answer.
        byte[] req = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: " + uri.Authority + "\r\nAuthorization: Bearer " + token + "\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(req);
        using var reader = new StreamReader(s, Encoding.UTF8);
        string all = await reader.ReadToEndAsync();
        // The status is the second word of the status line, so "HTTP/1.1 404 Not Found" gives 404.
        // The returned body is the whole answer, headers included.
        return (int.Parse(all.Split(' ')[1]), all);
    }

    /// <summary>
    /// Pairs a case name with the exact error expected. The names are the keys of the switch in
    /// BadPhotosAreRefused, so a new row needs an arm there or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> PhotoBombs => new()
    {
        { "png bomb", "Photos must be JPEG pictures" },
        { "jpeg bomb", "That picture is too large (at most 8192 px a side)" },
        { "progressive bomb", "That picture is too large (at most 4 megapixels for a progressive picture)" },
        { "progressive over its cap", "That picture is too large (at most 4 megapixels for a progressive picture)" },
        { "truncated jpeg", "That picture is damaged" },
        { "not a picture", "Photos must be JPEG pictures" },
        { "too small", "That picture is too small (at least 128 px)" },
    };

    [Theory]
    [MemberData(nameof(PhotoBombs))]
    public async Task BadPhotosAreRefused(string name, string error)
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        byte[] good = TestPhotos.Jpeg(400, 400);
        // The progressive cases stay within 8192 px a side, so only the pixel cap can refuse them:
        // 2400 × 2000 is 4.8 million pixels, and 8192 × 4882 is about 40 million. The truncated
        // file keeps its first two thirds, so its header still reads well and the damage shows
        // only in the picture data. For "too small", one side of 100 px is enough although the
        // other is 300.
        byte[] body = name switch
        {
            "png bomb" => TestPhotos.PngBomb(),
            "jpeg bomb" => TestPhotos.JpegBomb(),
            "progressive bomb" => TestPhotos.ProgressiveBomb(),
            "progressive over its cap" => TestPhotos.ProgressiveJpeg(2400, 2000),
            "truncated jpeg" => good[..(good.Length * 2 / 3)],
            "not a picture" => Encoding.UTF8.GetBytes("just some text, not a picture"),
            "too small" => TestPhotos.Jpeg(100, 300),
            _ => throw new ArgumentException(name),
        };
        Answer a = await server.SendAsync(HttpMethod.Post, "/profile/photo?video=0", new ByteArrayContent(body), server.Token("bomber"));
        Assert.Equal(400, a.Status);
        Assert.Equal(error, a.Error);
        // A refused upload must leave nothing behind; the photos folder may be absent or empty.
        Assert.False(Directory.Exists(Path.Combine(server.Options.DataDir, "photos")) && Directory.GetFiles(Path.Combine(server.Options.DataDir, "photos")).Length > 0);
    }

    /// <summary>
    /// Takes the only decode slot itself, so that uploads have to queue: one outlasts its wait and
    /// gets 503, the next sees the slot freed in time and succeeds.
    /// </summary>
    [Fact]
    public async Task AnUploadWaitsForAFreeDecodeAndIsTold503WhenNoneComes()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync(o =>
        {
            o.PhotoDecodes = 1;
            // Short enough to keep the 503 case quick, yet well above the 50 ms pause below, so
            // the second upload is still waiting when the slot is released.
            o.PhotoWait = TimeSpan.FromMilliseconds(300);
        });
        var gate = server.App.Services.GetRequiredService<DecodeGate>();
        byte[] photo = TestPhotos.Jpeg(400, 400);
        IDisposable? held = await gate.EnterAsync(CancellationToken.None);
        Assert.NotNull(held);
        Task<Answer> waiting;
        using (held)
        {
            // Awaited to the end while the slot is held, so the full 300 ms wait runs out.
            Answer busy = await server.SendAsync(HttpMethod.Post, "/profile/photo?video=0", new ByteArrayContent(photo), server.Token("queued"));
            Assert.Equal((503, DecodeGate.Busy), (busy.Status, busy.Error));
            // Started but not awaited: it must be queued before the using block ends and frees the
            // slot. Awaiting it here would only produce a second 503.
            waiting = server.SendAsync(HttpMethod.Post, "/profile/photo?video=0", new ByteArrayContent(photo), server.Token("queued"));
            await Task.Delay(50);
        }
        // Freed within its wait, the upload behind it goes through.
        Assert.Equal(200, (await waiting).Status);
    }

    /// <summary>
    /// Uploads a non-square picture with an Exif text and reads back what the server stored. The
    /// progressive one is 1500 × 2000, 3 million pixels, which keeps it below the 4 megapixel cap.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PhotosAreSquaredAndStrippedOfMetadata(bool progressive)
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        byte[] picture = progressive ? TestPhotos.ProgressiveJpeg(1500, 2000) : TestPhotos.Jpeg(300, 600);
        // Proves that the helper made the intended kind of JPEG; otherwise both cases could pass
        // on baseline pictures.
        Assert.Equal(progressive ? 0xc2 : 0xc0, FrameMarker(picture));
        byte[] upload = TestPhotos.WithExif(picture, "GPS 37.5665 126.9780");
        Answer a = await server.SendAsync(HttpMethod.Post, "/profile/photo?video=1", new ByteArrayContent(upload), server.Token("poser"));
        Assert.Equal(200, a.Status);
        Assert.True(a["photoVideo"].GetBoolean());
        string url = a["photoUrl"].GetString()!;
        Assert.StartsWith("/photos/", url);
        byte[] stored = await server.Http.GetByteArrayAsync(url);
        using SKBitmap bmp = SKBitmap.Decode(stored);
        Assert.Equal((256, 256), (bmp.Width, bmp.Height));
        // ASCII decoding turns bytes above 127 into question marks but keeps plain text, so the
        // Exif string would be found if it had survived.
        Assert.DoesNotContain("GPS 37", Encoding.ASCII.GetString(stored));
        Assert.Equal(url, (await server.GetAsync("/profile", "poser"))["photoUrl"].GetString());

        // Three different players' reports take the photo down and tell its owner.
        foreach (string reporter in new[] { "r1", "r1", "r2", "r3" })
            await server.PostAsync("/photo/report", new { uid = "poser" }, reporter);
        Answer after = await server.GetAsync("/profile", "poser");
        Assert.Equal("", after["photoUrl"].GetString());
        Assert.NotEmpty(after["photoNote"].GetString()!);
        Assert.Equal(404, (await server.GetAsync(url)).Status);
    }

    /// <summary>The marker of the picture's frame header: 0xC0 baseline, 0xC2 progressive.</summary>
    private static int FrameMarker(byte[] jpeg)
    {
        // Starts after the two-byte start marker and returns the first frame marker. C4, C8 and CC
        // lie in the same range but don't open a frame. It looks at every byte pair instead of
        // hopping by segment length, so it is given the picture before the Exif text is added.
        for (int i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xff && jpeg[i + 1] is >= 0xc0 and <= 0xcf and not (0xc4 or 0xc8 or 0xcc))
                return jpeg[i + 1];
        }
        // No frame marker was found, which fails the caller's comparison with 0xC0 or 0xC2.
        return -1;
    }

    /// <summary>
    /// With five requests a minute the sixth is refused, and with two submissions the third is.
    /// </summary>
    [Fact]
    public async Task FloodsGet429WithRetryAfter()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync(o =>
        {
            o.PlayerPerMinute = 5;
            o.SubmitsPerMinute = 2;
        });
        for (int i = 0; i < 5; i++)
            Assert.Equal(200, (await server.GetAsync("/profile", "flooder")).Status);
        Answer refused = await server.GetAsync("/profile", "flooder");
        Assert.Equal(429, refused.Status);
        Assert.NotNull(refused.RetryAfter);
        // Retry-After is read as a number of seconds and must be at least one, so that a client
        // doesn't come straight back.
        Assert.True(double.Parse(refused.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture) >= 1);
        Assert.NotEmpty(refused.Error);
        // The budget belongs to the player: another one gets through from the same machine.
        Assert.Equal(200, (await server.GetAsync("/profile", "someone-else")).Status);

        // A new player, so the five-request budget is untouched and the third request can only hit
        // the submission limit. The unusable replay is still answered with 200 and still counts.
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, (await server.PostAsync("/submit", new { replay = "x" }, "submitter")).Status);
        Answer tooMany = await server.PostAsync("/submit", new { replay = "x" }, "submitter");
        Assert.Equal(429, tooMany.Status);
        Assert.NotNull(tooMany.RetryAfter);
    }

    /// <summary>
    /// Eight different bad tokens from one address: the first five get 401, the remaining three
    /// 429.
    /// </summary>
    [Fact]
    public async Task BadTokensSpendTheAddressBudgetAndAre429OnceItIsGone()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync(o => o.AddressPerMinute = 5);
        var statuses = new List<int>();
        for (int i = 0; i < 8; i++)
            statuses.Add((await server.SendAsync(HttpMethod.Get, "/profile", null, "forged." + i + ".token")).Status);
        Assert.Equal([401, 401, 401, 401, 401, 429, 429, 429], statuses);
        // A good token doesn't help once the address has used up its budget, as this request comes
        // from the same one.
        Assert.Equal(429, (await server.GetAsync("/profile", "honest")).Status);
    }

    /// <summary>
    /// A known path with an unsupported method, such as POST /periods, is answered 404 like an
    /// unknown path, and with an error text as well.
    /// </summary>
    [Theory]
    [InlineData("GET", "/favicon.ico", 404)]
    [InlineData("GET", "/index.html", 404)]
    [InlineData("GET", "/no/such/path", 404)]
    [InlineData("POST", "/periods", 404)]
    [InlineData("DELETE", "/profile", 404)]
    public async Task EveryErrorAtTheDoorSaysWhatWentWrong(string method, string path, int status)
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        Answer a = await server.SendAsync(new HttpMethod(method), path, null, server.Token("visitor"));
        Assert.Equal(status, a.Status);
        Assert.NotEmpty(a.Error);
    }

    [Fact]
    public async Task BodiesOverTheirLimitAre413AndBadInputIs400()
    {
        await using LiveServer server = await SqliteHost.It.StartAsync();
        // The nickname alone is 40,000 characters, so the size must be refused before its content
        // matters: 413, not the 400 of a bad name.
        Answer big = await server.PostAsync("/profile", "{\"nickname\":\"" + new string('a', 40_000) + "\"}", "big");
        Assert.Equal(413, big.Status);
        Assert.NotEmpty(big.Error);
        Assert.Equal(400, (await server.PostAsync("/profile", "{not json", "big")).Status);
        // Well-formed JSON with bad values: a nickname of one letter, a country code of three.
        // Further down, an unknown period is 400 while an unknown stage is 404.
        Assert.Equal(400, (await server.PostAsync("/profile", new { nickname = "a" }, "big")).Status);
        Assert.Equal(400, (await server.PostAsync("/profile", new { country = "kor" }, "big")).Status);
        Assert.Equal(400, (await server.GetAsync("/top?stage=t-board&period=daily", "big")).Status);
        Assert.Equal(404, (await server.GetAsync("/top?stage=nope&period=weekly", "big")).Status);
        // The same player can still save a valid profile after the refusals; the country comes
        // back in lower case.
        Answer ok = await server.PostAsync("/profile", new { nickname = "Ari  Kim".Replace("  ", " "), country = "KR", avatar = "sirAcorn" }, "big");
        Assert.Equal(("Ari Kim", "kr", "sirAcorn"), (ok["nickname"].GetString(), ok["country"].GetString(), ok["avatar"].GetString()));
        Assert.Equal(200, (await server.GetAsync("/health")).Status);
        Assert.Equal(400, (await server.PostAsync("/diag", "[1,2]", "big")).Status);
    }
}
