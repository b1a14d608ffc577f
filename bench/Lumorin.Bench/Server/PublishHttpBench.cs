/*
 * Times a publish request from client to answer against a server hosted in the benchmark's own
 * process, so the memory figures take in the server's allocations too. Setup picks the stage,
 * starts the app and builds the client; PublishOverHttp then renames and posts that one definition
 * on each call, and Cleanup disposes the client before it stops the app. The definition and the
 * counter change without locking, so calls must run one after another.
 */
using BenchmarkDotNet.Attributes;
using Lumorin.Core;
using Microsoft.AspNetCore.Builder;

namespace Lumorin.Bench.Server;

/// <summary>
/// The whole <c>POST /stages</c> of the longest built-in stage on a SQLite server over loopback:
/// body, checks, verdict, files and row. Each publish gets a new name, so that every one is judged
/// and stored, never answered as the same stage already there.
/// </summary>
[MemoryDiagnoser]
public class PublishHttpBench
{
    private LevelDef _def = null!;
    private WebApplication _app = null!;
    private HttpClient _http = null!;
    private int _published;

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        _def = Directory.GetFiles(folder, "*.json")
            .Select(p => StageFile.Parse(File.ReadAllText(p)))
            .OrderByDescending(d => new Level(d).Duration)
            .First();
        // One player publishes from one address over and over, so the quotas are raised to
        // int.MaxValue to keep them from refusing it. Port 0 lets the system pick a free port,
        // which is why the client reads its address from the app after StartAsync.
        var options = new Lumorin.Server.ServerOptions
        {
            DataDir = Directory.CreateTempSubdirectory("lumorin-bench-publish-").FullName,
            Urls = "http://127.0.0.1:0",
            ProjectId = BoardSeed.Project,
            AuthEmulator = "127.0.0.1:1",
            Development = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            StagesPerDay = int.MaxValue,
            SubmitsPerMinute = int.MaxValue,
            PlayerPerMinute = int.MaxValue,
            AddressPerMinute = int.MaxValue,
        };
        _app = Lumorin.Server.ServerApp.BuildAsync(options).GetAwaiter().GetResult();
        _app.StartAsync().GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = new Uri(_app.Urls.First()) };
        _http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", BoardSeed.Token("publisher"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task<int> PublishOverHttp()
    {
        _def.Name = "Neon " + (++_published).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string body = System.Text.Json.JsonSerializer.Serialize(new { level = StageFile.Write(_def) });
        using HttpResponseMessage res = await _http.PostAsync("/stages", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        // Only 201 passes: any other answer ends the benchmark, so a refusal is not timed as a
        // publish.
        if ((int)res.StatusCode != 201)
            throw new InvalidOperationException("publish answered " + (int)res.StatusCode + ": " + await res.Content.ReadAsStringAsync());
        return (int)res.StatusCode;
    }
}
