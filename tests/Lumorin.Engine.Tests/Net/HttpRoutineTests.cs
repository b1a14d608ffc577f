/*
 * Runs HTTP requests against a LoopbackServer and checks what a RoutineRunner delivers for them.
 * Each test sends its requests, then hands control to RunFrames, which steps the runner on the
 * test's own thread until a condition over shared lists or counters holds. Completion callbacks,
 * or the Watch routine, fill those lists and counters during the steps. The assertions on status,
 * body, progress and error come after the stepping has ended.
 */
using System.Collections;
using System.Text;
using Lumorin.Engine.Net;

namespace Lumorin.Engine.Tests.Net;

public sealed class HttpRoutineTests
{
    /// <summary>Steps the runner like the frame loop does, on this thread, until the routine ends.</summary>
    private static void RunFrames(RoutineRunner runner, Func<bool> until, int maxFrames = 2000)
    {
        // The condition is tested before each step, so one that already holds costs no frame. With
        // the default, waiting gives up after 2000 frames, at least 4 seconds of sleep.
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            runner.Step(1 / 60f);
            // Gives the server and the network time to work; without the pause the frames could
            // run out before an answer arrives.
            Thread.Sleep(2);
        }
        Assert.True(until(), "the routine did not finish in time");
    }

    [Fact]
    public void AnswersArriveOnTheThreadThatStepsTheRunner()
    {
        using var server = new LoopbackServer(r =>
        {
            // Echoes what the server received, so one string comparison covers method, path, both
            // headers and body.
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
        // Looked up by request, not by position, so either answer may come first.
        var ok = answers.Single(a => a.Request == post).Request;
        Assert.True(ok.Succeeded);
        Assert.Equal(200, ok.Status);
        Assert.Equal("POST /v1/scores auth=Bearer abc type=application/json body={\"score\":900}", ok.Text);
        // Sent as X-Server and looked up in lower case, so the case of a header name must not
        // matter.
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
        // The fixed seed repeats the same bytes on each run, and varied bytes would show up a lost
        // or misplaced chunk.
        new Random(7).NextBytes(payload);
        // Starts at zero, so the server stops mid-body until the release below, or for 10 seconds
        // at most.
        var release = new SemaphoreSlim(0);
        // Held half-way so progress can be seen.
        using var server = new LoopbackServer(_ => new LoopbackAnswer { Body = payload, HoldMidBody = () => release.WaitAsync(TimeSpan.FromSeconds(10)) });
        var runner = new RoutineRunner();
        var seen = new List<float>();
        var req = new HttpRequest("GET", server.Url + "/packs/big.bin").Send();
        runner.Start(Watch(req, seen));

        // Until the routine itself has seen the held half: the request may get there between two of its steps.
        RunFrames(runner, () => seen.Count > 0 && seen[^1] >= 0.4f);
        release.Release();
        RunFrames(runner, () => runner.Count == 0);

        Assert.Equal(payload, req.Bytes);
        Assert.Contains(seen, p => p > 0.3f && p < 0.9f);
        Assert.Equal(1f, seen[^1]);
        // Pairs each sample with the next; equal neighbours pass, since frames may go by without
        // new bytes.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress went backwards");
    }

    private static IEnumerator Watch(HttpRequest req, List<float> seen)
    {
        while (!req.IsDone)
        {
            seen.Add(req.DownloadProgress);
            yield return null;
        }
        // The request can finish between two steps, so the last sample inside the loop may be
        // below 1. This one records the final value.
        seen.Add(req.DownloadProgress);
    }

    [Fact]
    public void TimeOutsAndRefusedConnectionsEndWithAnErrorNotAnException()
    {
        using var server = new LoopbackServer(async _ =>
        {
            // Far longer than the 0.2 second timeout of the request, so the time-out comes first.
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
        // Status 0 means no answer came, unlike the 404 above, which has a status and no error.
        Assert.Equal(0, slow.Status);
        Assert.NotNull(refused.Error);
        Assert.Equal(0, refused.Status);
        Assert.Empty(refused.Bytes);
    }
}
