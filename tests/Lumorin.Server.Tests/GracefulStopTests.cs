/*
 * Checks that a server told to stop still answers the requests it has begun and has stored each
 * one it answered with 200. Two loads run against one process: slow uploads held at half their
 * body, and workers sending short requests one after another. The test signals the process, waits
 * for its "stopping" line, and only then releases the uploads. After the process has exited, the
 * rows in its database are compared with the answers counted.
 */
using System.Net.Http.Headers;
using System.Text;
using Lumorin.Server.Tests.Infra;
using Microsoft.Data.Sqlite;

namespace Lumorin.Server.Tests;

/// <summary>SIGTERM, as the service manager sends it, against a real server process under load on loopback.</summary>
public sealed class GracefulStopTests
{
    private const int SlowRequests = 6;
    private const int Workers = 4;
    private const int MostPerWorker = 100;

    [Fact]
    public async Task SigtermFinishesTheRequestsInFlightAndLosesNoAcceptedOne()
    {
        TestKeys keys = await TestKeys.GetAsync();
        using ServerProcess server = await ServerProcess.StartAsync(ServerHost.TempDir());
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        HttpRequestMessage Report(string uid, HttpContent body)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "/diag") { Content = body };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", keys.Token(uid, DateTimeOffset.UtcNow));
            return req;
        }

        // Uploads already under way when the signal comes: half of each body now, the rest after it.
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var bodies = Enumerable.Range(0, SlowRequests).Select(i => new SlowBody("{\"report\":\"slow " + i + "\",\"pad\":\"" + new string('x', 4000) + "\"}", rest.Task)).ToList();
        var slow = bodies.Select((b, i) => http.SendAsync(Report("slow-" + i, b))).ToList();
        // Without this wait the signal could arrive before the uploads had started, and they would
        // not be in flight.
        await Task.WhenAll(bodies.Select(b => b.HalfSent));

        // A bounded stream of short requests that runs on through the stop.
        using var enough = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var fast = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            int ok = 0;
            for (int n = 0; n < MostPerWorker && !enough.IsCancellationRequested; n++)
            {
                try
                {
                    using HttpResponseMessage res = await http.SendAsync(Report("fast-" + w + "-" + n, new StringContent("{\"n\":" + n + "}", Encoding.UTF8, "application/json")));
                    // Another status throws an assertion error, which the catch below lets
                    // through, so it fails the test when the workers are awaited.
                    Assert.Equal(200, (int)res.StatusCode);
                    ok++;
                }
                catch (HttpRequestException)
                {
                    // Refused or closed before the server read it: not accepted, so not lost.
                    break;
                }
            }
            return ok;
        })).ToList();
        await Task.Delay(200);

        // Runs beside the test, because the uploads must be released while the stop is still
        // pending.
        Task<int> stopped = Task.Run(() => server.Terminate(TimeSpan.FromSeconds(40)));
        await server.WaitForLineAsync("stopping", TimeSpan.FromSeconds(20));
        // Released any earlier, the uploads could finish before the stop began and prove nothing
        // about it.
        rest.SetResult();

        foreach (Task<HttpResponseMessage> s in slow)
        {
            using HttpResponseMessage res = await s;
            Assert.Equal(200, (int)res.StatusCode);
        }
        int fastOk = (await Task.WhenAll(fast)).Sum();
        Assert.Equal(0, await stopped);
        Assert.True(fastOk > 0, "no short request was answered before the stop");

        using var db = new SqliteConnection("Data Source=" + Path.Combine(server.DataDir, "lumorin.db") + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using SqliteCommand count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM diag";
        // The match is exact: with 150 short requests answered, the table must hold 6 + 150 = 156
        // rows.
        Assert.Equal(SlowRequests + fastOk, Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }
}
