using System.Collections;
using System.Text;
using Lumorin.Engine.Net;

namespace Lumorin.Engine.Tests.Net;

public sealed class HttpRoutineTests
{
    /// <summary>Steps the runner like the frame loop does, on this thread, until the routine ends.</summary>
    private static void RunFrames(RoutineRunner runner, Func<bool> until, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            runner.Step(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.True(until(), "the routine did not finish in time");
    }

    [Fact]
    public void AnswersArriveOnTheThreadThatStepsTheRunner()
    {
        using var server = new LoopbackServer(r =>
        {
            var answer = r.Method + " " + r.Path + " auth=" + r.Auth + " type=" + r.Header("Content-Type") + " body=" + r.Body;
            LoopbackAnswer a = LoopbackAnswer.Text(r.Path == "/missing" ? 404 : 200, answer);
            a.Headers["X-Server"] = "lumorin-test";
            return a;
        });
        var runner = new RoutineRunner();
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(int Thread, HttpRequest Request)>();

        var post = new HttpRequest("POST", server.Url + "/v1/scores")
            .Header("Authorization", "Bearer abc")
            .Header("Content-Type", "application/json");
        post.Body = Encoding.UTF8.GetBytes("{\"score\":900}");
        Http.Send(runner, post, r => answers.Add((Environment.CurrentManagedThreadId, r)));
        Http.Send(runner, new HttpRequest("GET", server.Url + "/missing"), r => answers.Add((Environment.CurrentManagedThreadId, r)));

        RunFrames(runner, () => answers.Count == 2);

        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        var ok = answers.Single(a => a.Request == post).Request;
        Assert.True(ok.Succeeded);
        Assert.Equal(200, ok.Status);
        Assert.Equal("POST /v1/scores auth=Bearer abc type=application/json body={\"score\":900}", ok.Text);
        Assert.Equal("lumorin-test", ok.ResponseHeaders["x-server"]);
        var missing = answers.Single(a => a.Request != post).Request;
        Assert.Equal(404, missing.Status);
        Assert.Null(missing.Error); // an answer came, it just says no
        Assert.False(missing.Succeeded);
    }

    [Fact]
    public void LargeDownloadsReportProgressAndBytes()
    {
        var payload = new byte[3 * 1024 * 1024];
        new Random(7).NextBytes(payload);
        var release = new SemaphoreSlim(0);
        // Held half-way so progress can be seen.
        using var server = new LoopbackServer(_ => new LoopbackAnswer { Body = payload, HoldMidBody = () => release.WaitAsync(TimeSpan.FromSeconds(10)) });
        var runner = new RoutineRunner();
        var seen = new List<float>();
        var req = new HttpRequest("GET", server.Url + "/packs/big.bin") { MaxBytes = payload.Length }.Send();
        runner.Start(Watch(req, seen));

        // Until the routine itself has seen the held half: the request may get there between two of its steps.
        RunFrames(runner, () => seen.Count > 0 && seen[^1] >= 0.4f);
        release.Release();
        RunFrames(runner, () => runner.Count == 0);

        Assert.Equal(payload, req.Bytes);
        Assert.Contains(seen, p => p > 0.3f && p < 0.9f);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress went backwards");
    }

    private static IEnumerator Watch(HttpRequest req, List<float> seen)
    {
        while (!req.IsDone)
        {
            seen.Add(req.DownloadProgress);
            yield return null;
        }
        seen.Add(req.DownloadProgress);
    }

    [Fact]
    public void TimeOutsAndRefusedConnectionsEndWithAnErrorNotAnException()
    {
        using var server = new LoopbackServer(async _ =>
        {
            await Task.Delay(3000);
            return LoopbackAnswer.Text(200, "late");
        });
        var runner = new RoutineRunner();
        var slow = new HttpRequest("GET", server.Url + "/slow") { Timeout = 0.2f };
        // A port nobody listens on: take one, then close it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = new HttpRequest("GET", "http://127.0.0.1:" + port + "/");
        var done = 0;
        Http.Send(runner, slow, _ => done++);
        Http.Send(runner, refused, _ => done++);

        RunFrames(runner, () => done == 2);

        Assert.Equal("timed out", slow.Error);
        Assert.Equal(0, slow.Status);
        Assert.NotNull(refused.Error);
        Assert.Equal(0, refused.Status);
        Assert.Empty(refused.Bytes);
    }

    /// <summary>Answers a hostile server sends: each passes the 1 MB cap in its own way.</summary>
    public static TheoryData<string> Floods => ["endless", "declared", "gzip bomb"];

    [Theory]
    [MemberData(nameof(Floods))]
    public void AnAnswerPastItsCapEndsAsTooLargeWithNothingKept(string flood)
    {
        using var server = new LoopbackServer(_ => FloodAnswer(flood));
        using var dir = new TempFolder();
        var runner = new RoutineRunner();
        var inMemory = new HttpRequest("GET", server.Url + "/catalog") { MaxBytes = 1024 * 1024 };
        var toFile = new HttpRequest("GET", server.Url + "/files/a") { MaxBytes = 1024 * 1024, SaveTo = dir.File("a.part") };
        var done = 0;
        Http.Send(runner, inMemory, _ => done++);
        Http.Send(runner, toFile, _ => done++);

        RunFrames(runner, () => done == 2);

        foreach (HttpRequest r in new[] { inMemory, toFile })
        {
            Assert.True(r.TooLarge, flood);
            Assert.Equal((HttpRequest.TooLargeError, 0, 0), (r.Error, r.Status, r.Bytes.Length));
        }
        Assert.False(File.Exists(dir.File("a.part")));
    }

    [Fact]
    public void AnAnswerWithinItsCapIsKeptInMemoryOrStreamedIntoItsFile()
    {
        var payload = new byte[300_000];
        new Random(3).NextBytes(payload);
        using var server = new LoopbackServer(_ => LoopbackAnswer.Bytes(200, payload));
        using var dir = new TempFolder();
        var runner = new RoutineRunner();
        var inMemory = new HttpRequest("GET", server.Url + "/a") { MaxBytes = payload.Length };
        var toFile = new HttpRequest("GET", server.Url + "/b") { MaxBytes = payload.Length, SaveTo = dir.File("b.part") };
        var done = 0;
        Http.Send(runner, inMemory, _ => done++);
        Http.Send(runner, toFile, _ => done++);

        RunFrames(runner, () => done == 2);

        Assert.True(inMemory.Succeeded && toFile.Succeeded);
        Assert.Equal(payload, inMemory.Bytes);
        Assert.Empty(toFile.Bytes);
        Assert.Equal(payload, File.ReadAllBytes(dir.File("b.part")));
    }

    private static LoopbackAnswer FloodAnswer(string flood)
    {
        switch (flood)
        {
            case "endless":
                // Bounded for the test's sake: 64 MB, far past the cap, without a declared length.
                return new LoopbackAnswer
                {
                    WriteBody = async s =>
                    {
                        var chunk = new byte[64 * 1024];
                        for (int i = 0; i < 1024; i++)
                            await s.WriteAsync(chunk);
                    },
                };
            case "declared":
                return LoopbackAnswer.Bytes(200, new byte[2 * 1024 * 1024]);
            default:
                var bomb = GzipOfZeros(256 * 1024 * 1024);
                var a = LoopbackAnswer.Bytes(200, bomb, "application/json");
                a.Headers["Content-Encoding"] = "gzip";
                return a;
        }
    }

    private static byte[] GzipOfZeros(int length)
    {
        using var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < length / zeros.Length; i++)
                gz.Write(zeros);
        }
        return packed.ToArray();
    }
}
