/*
 * Plays a solved run into a server, renders the champions' videos with the real command and
 * examines the files with ffprobe and ffmpeg. Subclasses supply the Host, whose PrepareAsync comes
 * first and sets up the store in the options shared by server, command and direct store access.
 * Each server is closed before the command, a process of its own, works on the same store. One
 * test follows an imported pack from a failed render to the served link; the other takes a stage
 * that a player published, with and without a song.
 */
using System.Diagnostics;
using System.Globalization;
using Lumorin.Core;
using Lumorin.Server.Packs;
using Lumorin.Server.Storage;
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

/// <summary>
/// "--render-champions" end to end, on each store: the built game's capture runs under the
/// command's own virtual display, the real ffmpeg lays the song under it, and the boards link the
/// stored video.
/// </summary>
public abstract class ChampionVideoTests : IDisposable
{
    protected abstract ServerHost Host { get; }
    private const string StageId = "p-film";
    /// <summary>
    /// Used only to work out the expected length, so it has to equal the frame rate of the rendered
    /// video.
    /// </summary>
    private const int Fps = 30;
    private static readonly LevelDef Film = new()
    {
        Id = StageId,
        Name = "Film",
        Music = "song.ogg",
        Bpm = 120,
        TilesPerBeat = 4,
        Segments = ["................", "....^......^...."],
    };

    /// <summary>
    /// Holds what goes in, the level and its song; the folder below takes the finished videos and
    /// the audio they are compared with.
    /// </summary>
    private readonly TempFolder _pack = new("lumorin-film-");
    private readonly TempFolder _out = new("lumorin-video-");

    public void Dispose()
    {
        _pack.Dispose();
        _out.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The game as the solution builds it, beside this test assembly's configuration.</summary>
    private static string Game()
    {
        string dir = AppContext.BaseDirectory;
        // The assembly lies in a folder such as bin/Release/net10.0, so the parent's name is the
        // configuration, and the game is looked up in the same one.
        string config = new DirectoryInfo(dir).Parent!.Name;
        // Climbs until the folder with the solution file is reached; at the root GetDirectoryName
        // returns null and the search ends in an exception.
        while (!File.Exists(Path.Combine(dir, "Lumorin.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("solution folder");
        string game = Path.Combine(dir, "client", "bin", config, "net10.0", "lumorin");
        Assert.True(File.Exists(game), "build the game first: " + game);
        return game;
    }

    private static (int Code, string Output) RenderCommand(ServerOptions o, params string[] extra)
    {
        // An SQLite store needs nothing beyond the data folder; with PostgreSQL the command must
        // also be given the database and Redis that the test server used.
        string[] store = o.Postgres is null ? [] : ["--postgres", o.Postgres, "--redis", o.Redis!];
        using var run = TetheredProcess.Start(ServerProcess.Command(["--render-champions", "--data", o.DataDir, "--stages", o.StagesDir!, .. store, .. extra]));
        var lines = new List<string>();
        run.KeepOutput(l =>
        {
            // Output can arrive on another thread while the test thread waits, so the list is
            // guarded both here and where it is joined.
            lock (lines)
                lines.Add(l);
        });
        Assert.True(run.Process.WaitForExit(TimeSpan.FromMinutes(5)), "the render command did not finish");
        // The wait with a time limit can return before the last redirected lines are delivered;
        // the one without a limit also waits for the end of the output.
        run.Process.WaitForExit();
        lock (lines)
            return (run.Process.ExitCode, string.Join("\n", lines));
    }

    /// <summary>
    /// Reads one stream's properties from lines such as "width=320". The selector has to match a
    /// single stream, because a repeated key would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Probe(string file, string stream)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-select_streams", stream, "-show_entries", "stream=codec_name,duration,width,height", "-of", "default=nw=1", file })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Read to the end before waiting: a process that fills its pipe would otherwise block, and
        // the wait with it.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    /// <summary>The mean loudness of a file's audio in dB, as ffmpeg measures it.</summary>
    private static double MeanVolume(string file)
    {
        // The filter reports in ffmpeg's log, which goes to standard error, so that is captured
        // and the decoded audio itself is thrown away.
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-hide_banner", "-nostats", "-i", file, "-map", "0:a:0", "-af", "volumedetect", "-f", "null", "-" })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string log = p.StandardError.ReadToEnd();
        p.WaitForExit();
        string line = log.Split('\n').First(l => l.Contains("mean_volume:", StringComparison.Ordinal));
        // The label is 12 characters long; from "mean_volume: -20.5 dB" this leaves −20.5, read
        // with a decimal point in any locale.
        return double.Parse(line[(line.IndexOf("mean_volume:", StringComparison.Ordinal) + 12)..].Replace("dB", "").Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the level and a 12 second tone under the name that Film.Music refers to. ffmpeg has
    /// to exit with 0, or the later loudness checks would have no song to compare with.
    /// </summary>
    private void MakePack()
    {
        _pack.Write("film.json", StageFile.Write(Film));
        var ffmpeg = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=12", "-c:a", "libvorbis", _pack.File("song.ogg") })
            ffmpeg.ArgumentList.Add(a);
        using Process p = Process.Start(ffmpeg)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public async Task TheCommandRendersEachEndedPeriodsChampionAndTheLinkComesOnlyWithTheWholeFile()
    {
        MakePack();
        var o = new ServerOptions { StagesDir = TestStages.Folder() };
        await Host.PrepareAsync(o);
        await using (StoreSet set = await StoreSet.OpenAsync(o))
            await PackImporter.ImportAsync(_pack.Path, set.Files, TextWriter.Null);

        var level = new Level(Film);
        var run = new Replay { StageId = StageId, StageHash = Replay.LevelHash(Film) };
        // The solver supplies the input of a complete run. It is replayed here first, so that the
        // claimed score is the one the check computes.
        run.SetInput(Solver.Solve(level, false, 0, false).Route);
        ReplayCheck.Result verified = ReplayCheck.Run(level, run);
        run.ClaimedScore = verified.Score;
        // Submitted in the week of 21 December 2026: both that week and that month have ended since.
        await using (LiveServer server = await LiveServer.StartAsync(o))
            Assert.True((await server.SubmitAsync("champ", run.Encode(), "kr", "Mirae"))["accepted"].GetBoolean());

        // A game that cannot run: reported, nothing stored, nothing linked, and tried again next time.
        (int failedCode, string failed) = RenderCommand(o, "--game", "/bin/false");
        Assert.Equal(1, failedCode);
        Assert.Contains("could not render the w2026-52 champion of p-film (tried again at the next run)", failed);
        await using (StoreSet set = await StoreSet.OpenAsync(o))
        {
            // The single run leads both its week and its month, so two champions wait for a video.
            Assert.Equal(2, (await set.Store.ChampionsWithoutVideoAsync(10)).Count);
            Assert.Empty(await set.Files.ListAsync("videos"));
        }

        (int code, string output) = RenderCommand(o, "--game", Game(), "--video-size", "320x180");
        Assert.True(code == 0, output);
        Assert.Contains("rendered the w2026-52 champion of p-film to /videos/", output);
        Assert.Contains("rendered the m2026-12 champion of p-film to /videos/", output);
        // Given a game that cannot run, the command would fail if it still had anything to render,
        // so this message proves that nothing was left.
        Assert.Contains("every champion has a video", RenderCommand(o, "--game", "/bin/false").Output);
        // The working folders of the failed and the successful runs must both be gone.
        Assert.Empty(Directory.GetDirectories(Path.Combine(o.DataDir, "video-work")));

        // Noon on 1 January 2027 lies in the week that began on 28 December, so the latest week to
        // have ended is 2026-52 and the latest month is December.
        o.Clock = new ManualClock(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using LiveServer after = await LiveServer.StartAsync(o);
        var links = new List<string>();
        foreach (string period in (string[])["weekly", "monthly"])
        {
            Answer champion = await after.GetAsync("/champion?stage=" + StageId + "&period=" + period);
            Assert.Equal("Mirae", champion["nickname"].GetString());
            links.Add(champion["youTubeUrl"].GetString()!);
        }
        Assert.All(links, l => Assert.Matches("^/videos/[0-9a-f]{32}\\.mp4$", l));
        // Both periods show the same run, yet each champion has a file of its own.
        Assert.NotEqual(links[0], links[1]);

        HttpResponseMessage video = await after.Http.GetAsync(after.BaseUrl + links[0]);
        Assert.Equal("video/mp4", video.Content.Headers.ContentType?.MediaType);
        string file = _out.File("champion.mp4");
        await File.WriteAllBytesAsync(file, await video.Content.ReadAsByteArrayAsync());
        Dictionary<string, string> v = Probe(file, "v:0"), a = Probe(file, "a:0");
        Assert.Equal("h264", v["codec_name"]);
        Assert.Equal(("320", "180"), (v["width"], v["height"]));
        Assert.Equal("aac", a["codec_name"]);
        // The pack's own song lies under it (a steady tone, nothing like the synthesised beat), padded
        // with silence only where it ends before the picture.
        Assert.InRange(MeanVolume(file), MeanVolume(_pack.File("song.ogg")) - 2, MeanVolume(_pack.File("song.ogg")) + 1);
        // The run to its clear, then the capture's tail after it.
        double length = ((int)Math.Ceiling(verified.FinishTick * Fps / 240.0) - 1 + (int)Math.Ceiling(4.3 * Fps)) / (double)Fps;
        // Ticks run at 240 a second. A finish at tick 1000 would be 125 frames, less one, plus
        // ceil(4.3 × 30) = 129 frames of tail: 253 frames or 8.43 seconds. The audio gets twice
        // the tolerance of the picture.
        Assert.InRange(double.Parse(v["duration"], CultureInfo.InvariantCulture), length - 0.1, length + 0.1);
        Assert.InRange(double.Parse(a["duration"], CultureInfo.InvariantCulture), length - 0.2, length + 0.2);

        // A player's video player asks for a part of the file, and nothing else is served by that path.
        var part = new HttpRequestMessage(HttpMethod.Get, after.BaseUrl + links[0]);
        // Both ends of a byte range are included, so 0 to 99 asks for 100 bytes, answered with
        // 206, Partial Content.
        part.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        HttpResponseMessage first = await after.Http.SendAsync(part);
        Assert.Equal(206, (int)first.StatusCode);
        Assert.Equal(100, (await first.Content.ReadAsByteArrayAsync()).Length);
        // %2F is an encoded slash, so this name would lead up to the database if it were followed
        // as a path.
        Assert.Equal(404, (await after.GetAsync("/videos/..%2Flumorin.db")).Status);
        // A name of the right form with no stored video behind it.
        Assert.Equal(404, (await after.GetAsync("/videos/" + new string('0', 32) + ".mp4")).Status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AChampionOfAStageAPlayerPublishedIsRenderedWithTheStagesSong(bool withSong)
    {
        var o = new ServerOptions { StagesDir = TestStages.Folder() };
        await Host.PrepareAsync(o);
        byte[] song = TestCommunity.Ogg(5, 660);
        string id;
        await using (LiveServer server = await LiveServer.StartAsync(o))
        {
            Answer published = await server.PublishAsync("maker", TestCommunity.Stage("Filmed", TestCommunity.Clears), withSong ? song : null);
            Assert.True(published.Status == 201, published.Text);
            id = published["id"].GetString()!;
            // The level is read back from the server, so the replay carries the hash of the stage
            // as published and not of the local draft.
            var level = new Level(StageFile.Parse(System.Text.Encoding.UTF8.GetString((await server.FileAsync(published["pack"].GetProperty("stages")[0].GetProperty("level").GetString()!, "champ"))!)));
            var run = new Replay { StageId = id, StageHash = level.Hash };
            run.SetInput(Solver.Solve(level, false, 0, false).Route);
            run.ClaimedScore = ReplayCheck.Run(level, run).Score;
            Assert.True((await server.SubmitAsync("champ", run.Encode(), "kr", "Mirae"))["accepted"].GetBoolean());
        }

        (int code, string output) = RenderCommand(o, "--game", Game(), "--video-size", "320x180");
        Assert.True(code == 0, output);
        Assert.Contains("rendered the w2026-52 champion of " + id + " to /videos/", output);
        await using StoreSet set = await StoreSet.OpenAsync(o);
        // Read from the store directly, without a server: the row gives the link, and the same
        // path without its leading slash names the file.
        ChampionRow champion = (await set.Store.ChampionAsync(id, "w2026-52"))!;
        byte[] video = (await set.Files.ReadAsync(champion.Video.TrimStart('/')))!;
        string file = _out.File("published.mp4");
        await File.WriteAllBytesAsync(file, video);
        // Its own steady tone lies under it; without one, the synthesised beat, nothing like the tone.
        File.WriteAllBytes(_out.File("song.ogg"), song);
        // The tone is measured in both cases, as the yardstick for the video's sound.
        double tone = MeanVolume(_out.File("song.ogg"));
        // The two ranges do not meet: with the song the loudness lies from 3 dB below the tone to
        // 1 dB above it, without it more than 4 dB away.
        if (withSong)
            Assert.InRange(MeanVolume(file), tone - 3, tone + 1);
        else
            Assert.True(Math.Abs(MeanVolume(file) - tone) > 4, "the synthesised beat, not the tone");
    }
}
