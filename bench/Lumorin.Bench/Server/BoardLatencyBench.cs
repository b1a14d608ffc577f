using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Lumorin.Server.Storage;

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
            // In one process, so that each store is seeded once; no forced collection between requests,
            // which with a million-entry index in memory would cost more than the request.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(100)
                .WithIterationCount(2000).WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false)
                .WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new P99Column());
            AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P50, BenchmarkDotNet.Columns.StatisticColumn.P95);
        }
    }

    [Params("sqlite", "postgres+redis")]
    public string Backend = "sqlite";

    private HttpClient _http = null!;
    private IRankIndex _ranks = null!;
    private readonly Random _pick = new(42);
    private readonly Dictionary<int, string> _tokens = [];
    private string _board = "";

    [GlobalSetup]
    public void Setup()
    {
        BoardServer server = BoardServer.Get(Backend);
        _http = server.Http;
        _ranks = server.Ranks;
        _board = server.Board;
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
    public async Task<int> IndexTopHundred() => (await _ranks.RangeAsync(_board, 0, 100)).Count;
}
