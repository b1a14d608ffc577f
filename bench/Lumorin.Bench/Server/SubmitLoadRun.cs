/*
 * Drives a separate server process with many concurrent clients and sets its throughput against a
 * single-threaded re-run of the same replays. Setup prepares replays and tokens, starts the server
 * and waits until it is healthy. Load then runs the clients, which draw replay indexes from one
 * shared counter, while a side task samples CPU time and the answer count at both ends of the
 * measured window. VerificationsPerSecond runs before and after the clients, outside their window,
 * because it keeps a thread of this process busy.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Lumorin.Bench.Core;
using Lumorin.Core;
using Lumorin.Shared;
using Npgsql;

namespace Lumorin.Bench.Server;

/// <summary>
/// Verified submissions under load: a server process held to some cores, closed-loop clients on
/// loopback each sending distinct valid clears of a one-minute stage as distinct players, first for a
/// warm-up, then for a measured window bounded in time. Prints submissions a second, per core and
/// per CPU-second (the server's, plus PostgreSQL's and Redis's when they serve it), the latency
/// p50 and p99, and beside them the core's own re-run of the same replays on one thread in the
/// same run: the ratio of the two is the figure a shared machine does not blur.
/// </summary>
[Config(typeof(LoadConfig))]
public class SubmitLoadRun
{
    private sealed class LoadConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        /// <summary>
        /// One cold iteration without BenchmarkDotNet's own warm-up means that Load runs once per
        /// case and does its own warming up. The in-process toolchain keeps static fields alive
        /// between cases, so the generated replays can be reused.
        /// </summary>
        public LoadConfig() => AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(1)
            .WithWarmupCount(0).WithIterationCount(1).WithGcForce(false)
            .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
    }

    public const string Stage = "load-60";
    public const int ClientsPerCore = 8;
    public const int RunsPerPlayer = 16;
    /// <summary>
    /// The supply of replays is finite: 40,000 over the 9 s of warm-up and window lasts up to about
    /// 4,400 submissions a second per core, after which the clients stop early.
    /// </summary>
    public const int RunsPerCore = 40_000;
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan Measured = TimeSpan.FromSeconds(6);

    private static readonly Lazy<Level> Course = new(() => BenchStages.Course(Stage, 60, 2));
    /// <summary>
    /// Kept between cases and remade only when a case needs more than it holds: one core needs
    /// 40,000, four need 160,000.
    /// </summary>
    private static List<string> _runs = [];

    [ParamsSource(nameof(Backends))]
    public string Backend = "sqlite";

    [ParamsSource(nameof(CoreCounts))]
    public int Cores = 1;

    /// <summary>Both stores unless LUMORIN_LOAD names one ("sqlite" or "postgres+redis").</summary>
    public static IEnumerable<string> Backends() =>
        Environment.GetEnvironmentVariable("LUMORIN_LOAD") is { Length: > 0 } only ? [only] : ["sqlite", "postgres+redis"];

    /// <summary>One core and four, unless LUMORIN_LOAD_CORES names one count.</summary>
    public static IEnumerable<int> CoreCounts() =>
        int.TryParse(Environment.GetEnvironmentVariable("LUMORIN_LOAD_CORES"), CultureInfo.InvariantCulture, out int n) && n > 0 ? [n] : [1, 4];

    private LoadServer _server = null!;
    private HttpClient _http = null!;
    private int[] _groups = [];
    private string[] _tokens = [];
    private Replay[] _decoded = [];

    [GlobalSetup]
    public void Setup()
    {
        int need = Cores * RunsPerCore;
        if (_runs.Count < need)
            _runs = DistinctClears.Make(Course.Value, need, 1);
        // Decoded ahead of time, so that the re-run loop times ReplayCheck.Run without the
        // decoding.
        _decoded = [.. _runs.Take(2000).Select(Replay.Decode)];
        // One token per player: 40,000 runs at 16 each give 2,500, and the one added covers a
        // remainder lost by the integer division.
        _tokens = [.. Enumerable.Range(0, need / RunsPerPlayer + 1).Select(p => BoardSeed.Token(Player(p)))];
        int last = Environment.ProcessorCount - 1;
        // Takes the highest-numbered CPUs in taskset's list form: with 16 processors, one core
        // gives "15" and four give "12-15".
        string cpus = Cores == 1 ? last.ToString(CultureInfo.InvariantCulture) : (last - Cores + 1) + "-" + last;
        _server = new LoadServer(cpus, Course.Value.Def, StoreArgs());
        // The store's process groups join the total only when the server uses them; the server's
        // own group is also sampled apart in Load.
        _groups = Backend == "sqlite" ? [_server.Group] : [_server.Group, .. BenchServices.It.Groups];
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = new Uri(_server.Url) };
        _server.WaitReadyAsync(_http).GetAwaiter().GetResult();
        Console.WriteLine("// " + BenchStages.Describe(Course.Value) + "; " + need + " distinct clears, server on cpus " + cpus);
    }

    private string[] StoreArgs()
    {
        if (Backend == "sqlite")
            return [];
        BenchServices svc = BenchServices.It;
        // The leading letter keeps the name a valid unquoted identifier even when the GUID starts
        // with a digit; CREATE DATABASE takes no parameters, so the name is put into the text.
        string db = "l" + Guid.NewGuid().ToString("N")[..12];
        using (var admin = new NpgsqlConnection(svc.Postgres))
        {
            admin.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + db, admin);
            create.ExecuteNonQuery();
        }
        BoardSeed.FlushRedisAsync(svc.Redis).GetAwaiter().GetResult();
        // The server gets the admin connection string with only the database swapped, which relies
        // on it holding the exact text "Database=postgres".
        return ["--postgres", svc.Postgres.Replace("Database=postgres", "Database=" + db), "--redis", svc.Redis];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _server.Dispose();
    }

    private static string Player(int p) => "load-" + p.ToString("D6", CultureInfo.InvariantCulture);

    [Benchmark]
    public async Task Load()
    {
        double verifyBefore = VerificationsPerSecond();
        int clients = ClientsPerCore * Cores;
        // Starts at -1 because Interlocked.Increment returns the new value, so the first client to
        // ask gets index 0.
        int next = -1, answered = 0, refused = 0;
        string firstRefusal = "";
        var clock = Stopwatch.StartNew();
        TimeSpan end = WarmUp + Measured;
        var latencies = new List<double>[clients];
        double cpuStart = 0, cpuEnd = 0, serverStart = 0, serverEnd = 0;
        int countStart = 0, countEnd = 0;
        var marks = Task.Run(async () =>
        {
            await Task.Delay(WarmUp);
            cpuStart = GroupCpu.Seconds(_groups);
            serverStart = GroupCpu.Seconds(_server.Group);
            countStart = Volatile.Read(ref answered);
            // The wait is worked out from the clock, so time spent on the first samples does not
            // push the window's end back: if they finish at 3.05 s, 5.95 s are left. The check
            // also keeps a negative delay from reaching Task.Delay, which would throw.
            TimeSpan left = end - clock.Elapsed;
            if (left > TimeSpan.Zero)
                await Task.Delay(left);
            cpuEnd = GroupCpu.Seconds(_groups);
            serverEnd = GroupCpu.Seconds(_server.Group);
            countEnd = Volatile.Read(ref answered);
        });
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            // Each client writes only to its own list, so the latencies need no lock; they are
            // merged after all clients have ended.
            latencies[c] = [];
            while (clock.Elapsed < end)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= _runs.Count)
                    break;
                // Sixteen consecutive indexes share a player: 0 to 15 are player 0, and 16 begins
                // player 1.
                int player = i / RunsPerPlayer;
                using var req = new HttpRequestMessage(HttpMethod.Post, "/submit")
                {
                    Content = new StringContent(WireJson.Write(new BoardWire.SubmitJ { Replay = _runs[i], SubmissionId = "load-" + i }),
                        Encoding.UTF8, "application/json"),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tokens[player]);
                req.Headers.Add("X-Forwarded-For", "10." + (player >> 16 & 255) + "." + (player >> 8 & 255) + "." + (player & 255));
                long t0 = Stopwatch.GetTimestamp();
                using HttpResponseMessage res = await _http.SendAsync(req);
                string body = await res.Content.ReadAsStringAsync();
                TimeSpan at = clock.Elapsed;
                // A success status is not enough, since the body must also report acceptance. A
                // refused submission still counts as answered below, so the refusal line printed
                // at the end matters when reading the rate.
                if (!res.IsSuccessStatusCode || !body.Contains("\"accepted\":true", StringComparison.Ordinal))
                {
                    if (Interlocked.Increment(ref refused) == 1)
                        firstRefusal = (int)res.StatusCode + " " + body;
                }
                Interlocked.Increment(ref answered);
                // The moment of the answer decides, so a request sent during warm-up but answered
                // inside the window is included.
                if (at > WarmUp && at <= end)
                    latencies[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }));
        await marks;
        double verifyAfter = VerificationsPerSecond();
        if (refused > 0)
            Console.WriteLine("// " + refused + " submissions not accepted, the first: " + firstRefusal);
        // The clock has also run through the second re-run by now; the cap holds the divisor to
        // the 6 s window.
        double seconds = Math.Min(Measured.TotalSeconds, clock.Elapsed.TotalSeconds - WarmUp.TotalSeconds);
        int count = countEnd - countStart;
        double cpu = cpuEnd - cpuStart;
        double verify = (verifyBefore + verifyAfter) / 2;
        // For example, 6,000 answers for 4 CPU-seconds are 1,500 per CPU-second, or 0.667 ms each;
        // against 3,000 re-runs a second the ratio is 0.50.
        double perCpuSecond = count / cpu;
        double[] ms = [.. latencies.SelectMany(x => x).Order()];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// submit {0}, {1} core(s), {2} clients: {3} in {4:0.0} s = {5:0}/s, {6:0}/s per core, {7:0} per CPU-second " +
            "({8:0.000} ms CPU each{9}); p50 {10:0.00} ms, p99 {11:0.00} ms; ReplayCheck.Run on one thread {12:0}/s " +
            "({13:0.000} ms); ratio per CPU-second / re-run {14:0.00}",
            Backend, Cores, clients, count, seconds, count / seconds, count / seconds / Cores, perCpuSecond,
            1000 * cpu / count, Backend == "sqlite" ? "" : string.Format(CultureInfo.InvariantCulture,
                ", server + PostgreSQL + Redis; the server alone {0:0.000} ms", 1000 * (serverEnd - serverStart) / count),
            Pct(ms, 50), Pct(ms, 99), verify, 1000 / verify, perCpuSecond / verify));
    }

    /// <summary>The core's re-run of the load's own replays, back to back on this thread for about a second.</summary>
    private double VerificationsPerSecond()
    {
        Level level = Course.Value;
        int done = 0;
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000)
        {
            // An invalid replay throws, because a run that failed early would distort the rate.
            // The index wraps round once all decoded replays have been used.
            if (!ReplayCheck.Run(level, _decoded[done % _decoded.Length]).Valid)
                throw new InvalidOperationException("a load replay does not verify");
            done++;
        }
        return done / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Nearest-rank percentile over values in ascending order, with p above 0: for 200 values p99
    /// is index 198 - 1 = 197. No values give 0.
    /// </summary>
    private static double Pct(double[] sorted, int p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * p / 100.0) - 1)];
}
