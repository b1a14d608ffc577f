/*
 * Measures how a million-player board answers many players at once. Setup fetches the server for
 * the chosen backend and warms it with a small run; Load then does the full run and prints its
 * percentiles. Both go through RunAsync, where each worker sends its next request only after the
 * last one is answered, so the number of workers is also the most requests in flight.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Lumorin.Bench.Server;

/// <summary>
/// A bounded load run on loopback against a million-player board: a fixed number of concurrent
/// players each asking a fixed number of times for the top six with their own row, or for their own
/// rank alone. Prints per-request p50 and p99; the measured time is the whole run.
/// </summary>
[Config(typeof(LoadConfig))]
public class BoardLoadRun
{
    private sealed class LoadConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        /// <summary>
        /// One iteration without warm-up, since a single Load already sends 16 × 2,000 = 32,000
        /// requests and Setup has done the warming.
        /// </summary>
        public LoadConfig() => AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(1)
            .WithWarmupCount(0).WithIterationCount(1).WithGcForce(false)
            .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
    }

    public const int Workers = 16;
    public const int RequestsPerWorker = 2000;

    [Params("sqlite", "postgres+redis")]
    public string Backend = "sqlite";

    private HttpClient _http = null!;

    [GlobalSetup]
    public void Setup()
    {
        _http = BoardServer.Get(Backend).Http;
        // Warm the connection pools and the code paths before anything is measured.
        RunAsync(4, 200).GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task Load()
    {
        (double[] top, double[] own, double seconds) = await RunAsync(Workers, RequestsPerWorker);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// load {0}: {1} workers x {2} requests in {3:0.0} s ({4:0} req/s); top6 p50 {5:0.00} ms p99 {6:0.00} ms; own rank p50 {7:0.00} ms p99 {8:0.00} ms",
            Backend, Workers, RequestsPerWorker, seconds, Workers * RequestsPerWorker / seconds,
            Pct(top, 50), Pct(top, 99), Pct(own, 50), Pct(own, 99)));
    }

    private async Task<(double[] Top, double[] Own, double Seconds)> RunAsync(int workers, int each)
    {
        var top = new List<double>[workers];
        var own = new List<double>[workers];
        var all = Stopwatch.StartNew();
        // Each worker fills only its own slots of top and own, so the lists need no lock.
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            // Seeding with the worker's number makes it ask for the same players on each run.
            var rng = new Random(w);
            top[w] = new List<double>(each / 2);
            own[w] = new List<double>(each / 2);
            for (int i = 0; i < each; i++)
            {
                int player = rng.Next(BoardLatencyBench.Players);
                // Even requests ask for six rows and odd ones for one, which splits 2,000 requests
                // into 1,000 of each kind.
                bool six = i % 2 == 0;
                using var req = new HttpRequestMessage(HttpMethod.Get,
                    "/top?stage=" + BoardSeed.Stage + "&period=weekly&limit=" + (six ? 6 : 1));
                req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", BoardSeed.Token(BoardSeed.Uid(player)));
                // The token is built before the clock starts, and the clock stops after the whole
                // body is read.
                long t0 = Stopwatch.GetTimestamp();
                using HttpResponseMessage res = await _http.SendAsync(req);
                await res.Content.ReadAsByteArrayAsync();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!res.IsSuccessStatusCode)
                    throw new InvalidOperationException("answered " + (int)res.StatusCode);
                (six ? top[w] : own[w]).Add(ms);
            }
        }));
        return ([.. top.SelectMany(x => x)], [.. own.SelectMany(x => x)], all.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: for 16,000 values, p = 99 gives ceil(15,840) - 1,
    /// index 15,839. An empty array gives 0; p must be above 0, or the index would be -1.
    /// </summary>
    private static double Pct(double[] v, int p)
    {
        double[] s = [.. v.Order()];
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * p / 100.0) - 1)];
    }
}
