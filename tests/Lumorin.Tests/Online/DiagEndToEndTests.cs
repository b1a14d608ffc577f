/*
 * Checks telemetry along two routes that share one LiveBackend. The crash test copies the built
 * game into a temporary folder, runs it twice as a separate dotnet process over the same data
 * folder, and compares what the first run leaves on disk with what the second delivers. The
 * play-log test stays in this process and steps the game through GameHarness and BackendRunner.
 * Both write ConfigJson into a resource file before the game starts, and both read the outcome
 * through ServerGotAsync.
 */
using Lumorin.Shared;
using System.Diagnostics;
using System.Text.Json;
using Lumorin.Engine.Storage;
using Lumorin.Online;

namespace Lumorin.Tests.Online;

/// <summary>
/// Telemetry against the real server: a game process that crashes is reported when it starts
/// again, and an attempt played in the game reaches the play log on the server.
/// </summary>
[Collection("Game")]
public sealed class DiagEndToEndTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    /// <summary>
    /// Built again at each read from the fixture's addresses. Each identity URL is the emulator's
    /// host followed by the public service's host name as first path segment, over plain http.
    /// </summary>
    private string ConfigJson => JsonSerializer.Serialize(new
    {
        apiKey = "test-api-key",
        apiUrl = backend.ApiUrl,
        identityUrl = "http://" + backend.Emulator.Host + "/identitytoolkit.googleapis.com",
        tokenUrl = "http://" + backend.Emulator.Host + "/securetoken.googleapis.com",
    });

    private static string GameFolder()
    {
        // The test's own output path picks the build, so a Debug test run starts the Debug game. A
        // path without "/Debug/" counts as Release.
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        // Climbs from the test's output folder until an ancestor holds the built client. Above the
        // root Parent is null, which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string dir = Path.Combine(d.FullName, "client", "bin", config, "net10.0");
            if (File.Exists(Path.Combine(dir, "lumorin.dll")))
                return dir;
        }
        throw new InvalidOperationException("the game is not built: build the solution first");
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. CreateDirectory also
        // makes missing parents, so the order of the listing does not matter.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Collects the output of both runs. Lines are added from the output callback while the test
    /// may be reading, so each access locks the list.
    /// </summary>
    private readonly List<string> _output = [];

    private TetheredProcess StartGame(string folder, string data, bool crash)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(folder, "lumorin.dll"), "--window", "640x360" })
            psi.ArgumentList.Add(a);
        psi.Environment["LUMORIN_DATA"] = data;
        // The child inherits this process's environment, so the variable is removed first and the
        // crash argument alone decides.
        psi.Environment.Remove("LUMORIN_TEST_CRASH");
        if (crash)
            psi.Environment["LUMORIN_TEST_CRASH"] = "1";
        TetheredProcess game = TetheredProcess.Start(psi);
        game.KeepOutput(l => { lock (_output) _output.Add(l); });
        return game;
    }

    private async Task<(string[] Diag, string[] Plays)> ServerGotAsync()
    {
        // A request that hangs for 5 s throws, so one stuck call cannot outlast the polling
        // deadline by much.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using JsonDocument doc = JsonDocument.Parse(await http.GetStringAsync(backend.ApiUrl + "/dev/telemetry"));
        static string[] Of(JsonElement e) => [.. e.EnumerateArray().Select(x => x.GetString() ?? "")];
        return (Of(doc.RootElement.GetProperty("diag")), Of(doc.RootElement.GetProperty("plays")));
    }

    [DisplayFact]
    public async Task AGameThatCrashedIsReportedAtItsNextStartAndTheReportsArriveOnTheServer()
    {
        using var tmp = new TempFolder("lumorin-crashing-game-");
        string game = tmp.File("game"), data = tmp.File("data");
        // The game runs from a copy because the next step writes a config into its Resources
        // folder, which must not end up in the shared build output.
        CopyTree(GameFolder(), game);
        File.WriteAllText(Path.Combine(game, "Resources", BackendConfig.Resource + ".json"), ConfigJson);

        using (TetheredProcess first = StartGame(game, data, true))
        {
            // ExitCode can be read only after the process has ended, so the wait is asserted
            // first.
            Assert.True(first.Process.WaitForExit(60_000), "the crashing game ended");
            Assert.NotEqual(0, first.Process.ExitCode);
        }
        string queue = Path.Combine(data, "diag", "queue");
        // Exactly one report may be queued. Its Id is kept to recognise the same report on the
        // server later.
        var error = WireJson.Read<DiagReport>(File.ReadAllText(Assert.Single(Directory.GetFiles(queue))))!;
        Assert.Equal("error", error.Kind);
        Assert.Contains("crash on purpose", error.Message, StringComparison.Ordinal);
        Assert.Contains(" X ", error.Logs, StringComparison.Ordinal);
        // The session file still says "fg" after the process has ended, and the next start is
        // expected to report that as well.
        Assert.Equal("fg", WireJson.Read<Lumorin.Online.CrashReporter.SessionState>(File.ReadAllText(Path.Combine(data, "diag", "session.json")))!.State);

        using (TetheredProcess second = StartGame(game, data, false))
        {
            DateTime give = DateTime.UtcNow.AddSeconds(60);
            string[] mine = [];
            while (DateTime.UtcNow < give && !second.Process.HasExited)
            {
                // The error report is found by its Id. The crash report is found by its text, as
                // its Id is not known here.
                mine = [.. (await ServerGotAsync()).Diag.Where(b => b.Contains(error.Id, StringComparison.Ordinal)
                    || b.Contains("The app closed while it was open (crash or out of memory)", StringComparison.Ordinal))];
                // Waits for the queue folder to empty too, since a report can reach the server
                // while its file still exists.
                if (mine.Length >= 2 && Directory.GetFiles(queue).Length == 0)
                    break;
                await Task.Delay(250);
            }
            string log;
            lock (_output)
                log = string.Join("\n", _output);
            // Exactly two, so a report delivered twice fails here although the loop accepts more.
            Assert.True(mine.Length == 2, "both reports on the server; the game said:\n" + log);
            DiagReport crash = mine.Select(b => WireJson.Read<DiagReport>(b)!).Single(r => r.Kind == "crash");
            Assert.Equal(("Title", "other"), (crash.Screen, crash.Platform));
            Assert.Empty(Directory.GetFiles(queue));
        }
    }

    [Fact]
    public async Task APlayedAttemptReachesThePlayLogOnTheServer()
    {
        // A stage no other class plays, so the server's play log holds only this attempt of it.
        string stageText = File.ReadAllText(Path.Combine(Resources.Root, "Levels", "03-gear-works.json"));
        string config = ConfigJson;
        using GameHarness h = GameHarness.FromFiles([("03-gear-works.json", stageText)], () =>
        {
            File.WriteAllText(Path.Combine(Resources.Root, BackendConfig.Resource + ".json"), config);
            Backend.Reset();
            PlayerProfile.Reset();
            PlayLog.Reset();
        });
        try
        {
            Assert.True(CrashReporter.Available);
            h.Game.StartStage(0);
            h.Frames(90);
            h.Game.ShowTitle();
            DateTime give = DateTime.UtcNow.AddSeconds(20);
            // An empty queue is not enough: a batch may still be on its way while Sending is true.
            while (PlayLog.Queued.Count > 0 || PlayLog.Sending)
            {
                Assert.True(DateTime.UtcNow < give, "the play log was sent");
                BackendRunner.It.Step(0.016f);
                Thread.Sleep(4);
            }
            string batch = (await ServerGotAsync()).Plays.First(b => b.Contains("gear-works", StringComparison.Ordinal));
            PlayRecord p = WireJson.Read<PlayWire.BatchJ>(batch)!.Plays.Single();
            Assert.Equal(("s03-gear-works", false, "other"), (p.Stage, p.Cleared, p.Platform));
            // 90 frames at about 60 a second make 1.5 s, which lies inside the range.
            Assert.InRange(p.Sec, 1.0f, 1.6f);
            Assert.InRange(p.Fps, 59f, 61f);
        }
        finally
        {
            BackendRunner.It.StopAll();
            Backend.Reset();
            PlayerProfile.Reset();
        }
    }
}
