using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Lumorin.Server;
using Lumorin.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Lumorin.Bench.Server;

/// <summary>
/// A million players on one board: "/top" and a player's own rank over HTTP on loopback, one request
/// per measured iteration so that the percentiles are per request; and the rank index alone.
/// </summary>
[Config(typeof(LatencyConfig))]
public class BoardLatencyBench
{
    public const int Players = 1_000_000;

    private sealed class LatencyConfig : ManualConfig
    {
        public LatencyConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(200)
                .WithIterationCount(3000).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new P99Column());
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P50, BenchmarkDotNet.Columns.StatisticColumn.P95);
        }
    }

    [Params("sqlite", "postgres+redis")]
    public string Backend = "sqlite";

    private WebApplication _app = null!;
    private HttpClient _http = null!;
    private IRankIndex _ranks = null!;
    private readonly Random _pick = new(42);
    private readonly Dictionary<int, string> _tokens = [];
    private string _board = "";

    [GlobalSetup]
    public void Setup()
    {
        ServerOptions o = BoardSeed.CreateAsync(Backend, Players).GetAwaiter().GetResult();
        _app = ServerApp.BuildAsync(o).GetAwaiter().GetResult();
        _app.StartAsync().GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = new Uri(_app.Urls.First()) };
        _ranks = _app.Services.GetRequiredService<IStore>().Ranks;
        _board = SqlStore.Board(BoardSeed.Stage, BoardSeed.Period);
        long count = _ranks.CountAsync(_board).GetAwaiter().GetResult();
        if (count != Players)
            throw new InvalidOperationException("the board holds " + count + " players");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private string TokenOf(int i)
    {
        if (!_tokens.TryGetValue(i, out string? t))
            _tokens[i] = t = BoardSeed.Token(BoardSeed.Uid(i));
        return t;
    }

    private async Task<int> GetAsync(string path, int player)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TokenOf(player));
        using HttpResponseMessage res = await _http.SendAsync(req);
        byte[] body = await res.Content.ReadAsByteArrayAsync();
        if (!res.IsSuccessStatusCode)
            throw new InvalidOperationException("answered " + (int)res.StatusCode);
        return body.Length;
    }

    /// <summary>The ranking screen's page: the best six and the caller's own row.</summary>
    [Benchmark]
    public Task<int> TopSixWithOwnRow() =>
        GetAsync("/top?stage=" + BoardSeed.Stage + "&period=weekly&limit=6", _pick.Next(Players));

    [Benchmark]
    public Task<int> TopHundred() =>
        GetAsync("/top?stage=" + BoardSeed.Stage + "&period=weekly&limit=100", _pick.Next(Players));

    /// <summary>The rank badge: one row and the caller's own rank.</summary>
    [Benchmark]
    public Task<int> OwnRank() =>
        GetAsync("/top?stage=" + BoardSeed.Stage + "&period=weekly&limit=1", _pick.Next(Players));

    [Benchmark]
    public Task<long> IndexOwnRank() => _ranks.RankAsync(_board, BoardSeed.Uid(_pick.Next(Players)));

    [Benchmark]
    public Task<IReadOnlyList<RankedId>> IndexTopHundred() => _ranks.RangeAsync(_board, 0, 100);
}
