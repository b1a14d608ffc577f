using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumorin.Server;
using Microsoft.AspNetCore.Builder;

namespace Lumorin.Bench.Server;

/// <summary>
/// Start-up with a million stored bests: schema check and the rank index built from the records
/// (SQLite's in-process index always; Redis only when it has lost its sets, else a marker read).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class StartupBench
{
    [Params("sqlite", "postgres+redis (rebuild)", "postgres+redis (kept)")]
    public string Backend = "sqlite";

    private ServerOptions _options = null!;

    [GlobalSetup]
    public void Setup()
    {
        _options = BoardSeed.CreateAsync(Backend.StartsWith("sqlite", StringComparison.Ordinal) ? "sqlite" : "postgres", BoardLatencyBench.Players)
            .GetAwaiter().GetResult();
        if (Backend.EndsWith("(kept)", StringComparison.Ordinal))
            StartAndStop().GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void Forget()
    {
        if (Backend.EndsWith("(rebuild)", StringComparison.Ordinal))
            BoardSeed.FlushRedisAsync(_options.Redis!).GetAwaiter().GetResult();
    }

    [Benchmark]
    public Task Start() => StartAndStop();

    private async Task StartAndStop()
    {
        WebApplication app = await ServerApp.BuildAsync(_options);
        await app.StartAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
