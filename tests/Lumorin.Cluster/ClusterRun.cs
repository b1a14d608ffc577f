/*
 * Drives the whole cluster test in a fixed order: make clears, start the cluster, create the
 * players' profiles, run five phases of load, settle, rebuild the ranks, settle again, then check.
 * In a phase, load runs as a background task while the body races players, uploads files or stops
 * a service, and the body awaits the load before the next phase begins. Setup failures throw and
 * end the run, while disagreements are counted in Checks and returned in the Result. Race ids and
 * faults are kept in fields because they arise long before the checks that use them.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Lumorin.Core;
using Npgsql;
using SkiaSharp;

namespace Lumorin.Cluster;

/// <summary>
/// One run of the cluster test: start it all, load one process and then three behind nginx, play
/// the faults under load (a process killed and restarted, Redis stopped and started empty,
/// PostgreSQL restarted), let it settle, then check that everything agrees.
/// </summary>
public sealed class ClusterRun(ClusterRun.Plan plan, TextWriter log)
{
    /// <summary>
    /// Times are in seconds, and a fault phase's time includes the outage. It should exceed the 2 s
    /// of load before the fault plus the down time, or no load is left when the service returns.
    /// </summary>
    public sealed record Plan(double Single, double Steady, double Kill, double Redis, double RedisDown, double Postgres, double PostgresDown,
        int Players, int ClearsPerStage, int Workers)
    {
        public static readonly Plan Short = new(5, 6, 9, 10, 3, 9, 2, 30, 4000, 12);

        public static Plan Long(double minutes)
        {
            // The five phases take 84% of the minutes given. Ten minutes give 72 s for each of the
            // first two, 120 s for each fault and 62,500 clears a stage; at one minute the Redis
            // phase is 12 s, just the 2 s lead and the 10 s outage.
            double t = minutes * 60;
            return new Plan(0.12 * t, 0.12 * t, 0.2 * t, 0.2 * t, 10, 0.2 * t, 3, 90, 2500 + (int)(6000 * minutes), 16);
        }
    }

    /// <summary>
    /// The first four are sums over the phases; Divergences comes from the checks alone.
    /// </summary>
    public sealed record Result(int Accepted, int Refused, int Failed, int Unresolved, int Divergences);

    public const int Stages = 4;
    /// <summary>
    /// Must match the server's refusal word for word, since the check on refused answers compares
    /// it exactly.
    /// </summary>
    private const string TakenRun = "this run was already sent by another player";

    private readonly List<PhaseStats> _phases = [];
    /// <summary>
    /// Submission ids of the races, the only ones that may be refused without counting as a
    /// divergence.
    /// </summary>
    private readonly HashSet<string> _raceIds = [];
    /// <summary>
    /// Races run before the Checks object exists, so their faults wait here and are reported with
    /// the rest.
    /// </summary>
    private readonly List<string> _raceFaults = [];

    public async Task<Result> RunAsync(CancellationToken stop)
    {
        Clears clears = Clears.Make(Stages, plan.ClearsPerStage);
        log.WriteLine("cluster-test: " + clears.All.Count + " clears of " + Stages + " stages; starting PostgreSQL, Redis, 3 servers and nginx");
        // Disposed on every way out, including an exception, which stops the servers and
        // databases.
        await using var cluster = new Cluster(clears.Stages);
        await cluster.StartAsync(3);
        stop.ThrowIfCancellationRequested();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
        {
            Timeout = TimeSpan.FromSeconds(20),
        };
        var load = new LoadGenerator(clears, http);
        string balancer = cluster.Balancer!.Url;
        List<Player> players = [.. Enumerable.Range(0, plan.Players).Select(i => new Player("p-" + i, 10_000 + i))];
        // A profile that cannot be stored throws, so the load starts only when each of these
        // players has one.
        foreach (Player p in players)
            await SendAsync(http, HttpMethod.Post, balancer + "/profile", p, JsonSerializer.Serialize(new { nickname = "Player " + p.Uid, country = p.Country, avatar = "bix" }));

        // Throughput of one process, then of three behind the balancer: every submission a new player, so no player budget caps it.
        await Phase("1 process", s => load.RunAsync(s, _ => cluster.Servers[0].Url, load.FreshPlayer, plan.Workers, plan.Single, TimeSpan.Zero, stop));
        // Set inside the phase below and read by the checks at the end; an upload that fails
        // leaves the photo empty.
        string photo = "", level = "";
        await Phase("3 processes", async s =>
        {
            // Started but not awaited yet, so the races, the photo and the pack import happen
            // while the three processes are under load.
            Task steady = load.RunAsync(s, _ => balancer, load.FreshPlayer, plan.Workers, plan.Steady, TimeSpan.Zero, stop);
            await RacesAsync(load, cluster, s, stop);
            photo = await UploadPhotoAsync(http, cluster.Servers[1].Url, players[0]);
            level = await ImportPackAsync(cluster);
            await steady;
        });

        // The faults, under paced load from the same players: each sends one clear every few seconds, within its budget.
        int next = 0;
        // Several workers call this at once, hence the interlocked counter. The cast to uint keeps
        // the index from going negative once the counter overflows: after 2,147,483,647 comes
        // 2,147,483,648, not a negative number.
        Player Paced() => players[(int)((uint)Interlocked.Increment(ref next) % players.Count)];
        // 30 players give 5 workers; pausing 500 ms between sends they make at most 10 a second,
        // so a player's turn comes about every 3 s.
        int pacedWorkers = Math.Max(2, plan.Players / 6);
        TimeSpan pause = TimeSpan.FromMilliseconds(500);
        await Phase("process killed", async s =>
        {
            Task paced = load.RunAsync(s, _ => balancer, Paced, pacedWorkers, plan.Kill, pause, stop);
            await Task.Delay(TimeSpan.FromSeconds(2), stop);
            // The other two processes stay up behind nginx, so the load can go on while this one
            // is gone.
            cluster.Servers[1].Kill();
            await Task.Delay(TimeSpan.FromSeconds(3), stop);
            cluster.Servers[1].Start();
            // Waits for the restarted process before the phase can end, so the next fault finds
            // three running again.
            await cluster.Servers[1].WaitReadyAsync(cluster.Http, TimeSpan.FromSeconds(60));
            await paced;
        });
        await Phase("Redis stopped, empty", async s =>
        {
            Task paced = load.RunAsync(s, _ => balancer, Paced, pacedWorkers, plan.Redis, pause, stop);
            await Task.Delay(TimeSpan.FromSeconds(2), stop);
            // The load goes on through the outage, so submissions arrive both while Redis is away
            // and after it is back without its boards.
            cluster.Redis.Stop();
            await Task.Delay(TimeSpan.FromSeconds(plan.RedisDown), stop);
            cluster.Redis.Start();
            await paced;
        });
        await Phase("PostgreSQL restarted", async s =>
        {
            Task paced = load.RunAsync(s, _ => balancer, Paced, pacedWorkers, plan.Postgres, pause, stop);
            await Task.Delay(TimeSpan.FromSeconds(2), stop);
            // Here the records themselves are unreachable; sends left unanswered are matched
            // against the stored rows later.
            cluster.Postgres.Stop();
            await Task.Delay(TimeSpan.FromSeconds(plan.PostgresDown), stop);
            cluster.Postgres.Start();
            await paced;
        });

        var checks = new Checks(cluster, load, log);
        await SettleAsync(cluster, checks, stop);
        // A server that saw PostgreSQL come back may be rebuilding the ranks itself; the command
        // then says so and asks to be run again, as an operator would.
        (int code, string output) = await cluster.OperatorAsync("--rebuild-ranks");
        // Only the "try again" answer is repeated, up to nine times 2 s apart; another failure
        // leaves the loop at once and is reported below.
        for (int tries = 1; code != 0 && output.Contains("try again when it is done", StringComparison.Ordinal) && tries < 10; tries++)
        {
            await Task.Delay(TimeSpan.FromSeconds(2), stop);
            (code, output) = await cluster.OperatorAsync("--rebuild-ranks");
        }
        checks.Require(code == 0, "--rebuild-ranks exited " + code + ": " + output.Trim());
        // Settles again after the rebuild, so the boards are not compared halfway through.
        await SettleAsync(cluster, checks, stop);

        log.WriteLine("cluster-test: checking");
        foreach (string fault in _raceFaults)
            checks.Require(false, fault);
        // A refusal is expected only for the loser of a race and only with that reason; another
        // refused clear counts as a divergence.
        foreach (LoadGenerator.Sent s in load.Answers.Where(a => !a.Accepted))
            checks.Require(s.Reason == TakenRun && _raceIds.Contains(s.SubmissionId), s.SubmissionId + " was refused: " + s.Reason);
        await checks.StoredOnceAsync();
        await checks.BoardsAgreeAsync();
        // The imported stage is asked for too, though the load sends no clears of it.
        await checks.ProcessesAgreeAsync([.. clears.Stages.Select(d => d.Id!), "c-pack"], players);
        checks.Require(photo.Length > 0 && level.Length > 0, "the photo or the pack was not stored");
        // Without a photo or level name only the catalogue is compared; the missing one was
        // already counted above.
        await checks.FilesAgreeAsync(players[0], photo.Length > 0 && level.Length > 0 ? [photo, "/catalog", "/files/" + level] : ["/catalog"]);

        foreach (PhaseStats s in _phases)
            log.WriteLine("  " + s);
        log.WriteLine("  divergences: " + checks.Divergences);
        return new Result(_phases.Sum(p => p.Accepted), _phases.Sum(p => p.Refused), _phases.Sum(p => p.Failed), _phases.Sum(p => p.Unresolved), checks.Divergences);
    }

    private async Task Phase(string name, Func<PhaseStats, Task> body)
    {
        var stats = new PhaseStats(name);
        // Listed before the body runs, so the report keeps the order in which the phases started.
        _phases.Add(stats);
        log.WriteLine("cluster-test: " + name);
        await body(stats);
    }

    /// <summary>The same new clear from two players at once, through two different processes: exactly one may own it.</summary>
    private async Task RacesAsync(LoadGenerator load, Cluster cluster, PhaseStats stats, CancellationToken stop)
    {
        for (int i = 0; i < 10; i++)
        {
            // A clear taken from the load's own supply, so neither player is repeating a run sent
            // earlier. When none is left the races end early without a fault.
            Clears.Clear? clear = load.NextClear();
            if (clear is null)
                return;
            Player a = load.FreshPlayer(), b = load.FreshPlayer();
            string ida = "race-a-" + i, idb = "race-b-" + i;
            lock (_raceIds)
            {
                _raceIds.Add(ida);
                _raceIds.Add(idb);
            }
            // Sent straight to two processes instead of through nginx, so no single process sees
            // both and the shared store has to decide.
            LoadGenerator.Sent?[] pair = await Task.WhenAll(
                load.SubmitAsync(stats, cluster.Servers[0].Url, a, clear, ida, stop),
                load.SubmitAsync(stats, cluster.Servers[2].Url, b, clear, idb, stop));
            // A send without an answer counts as no owner, so a race with both unanswered is
            // reported with 0 owners.
            int owners = pair.Count(p => p?.Accepted == true);
            if (owners != 1)
                _raceFaults.Add("the same new clear sent at once by two players has " + owners + " owners (race " + i + ")");
        }
    }

    private static async Task<string> UploadPhotoAsync(HttpClient http, string server, Player owner)
    {
        using var bmp = new SKBitmap(256, 256);
        using (var canvas = new SKCanvas(bmp))
            canvas.Clear(SKColors.Teal);
        using SKImage img = SKImage.FromBitmap(bmp);
        byte[] jpeg = img.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
        using var req = new HttpRequestMessage(HttpMethod.Post, server + "/profile/photo?video=0") { Content = new ByteArrayContent(jpeg) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.Token);
        req.Headers.Add("X-Forwarded-For", owner.Address);
        using HttpResponseMessage res = await http.SendAsync(req);
        // A refused upload gives an empty string instead of an exception, and the check at the end
        // of the run reports it.
        return res.IsSuccessStatusCode ? (await Checks.JsonAsync(res)).GetProperty("photoUrl").GetString() ?? "" : "";
    }

    /// <summary>A pack imported by the operator command while the servers run; answers its stage file's name.</summary>
    private static async Task<string> ImportPackAsync(Cluster cluster)
    {
        string dir = Path.Combine(cluster.Folder, "pack");
        Directory.CreateDirectory(dir);
        LevelDef def = Clears.Stage(9);
        // Stage 9 has the layout of stage 1, as the spikes repeat every four numbers, so the id is
        // what sets it apart.
        def.Id = "c-pack";
        def.Music = "song.ogg";
        await File.WriteAllTextAsync(Path.Combine(dir, "one.json"), StageFile.Write(def));
        await File.WriteAllBytesAsync(Path.Combine(dir, "song.ogg"), [.. "OggS"u8.ToArray(), 0, 2, 0, 0]);
        (int code, string output) = await cluster.OperatorAsync("--import-pack", dir);
        if (code != 0)
            throw new InvalidOperationException("--import-pack exited " + code + ": " + output);
        // Every process picks the new catalogue up by itself.
        for (int i = 0; i < 100; i++)
        {
            // A pass succeeds only when all processes show version 1 or later. There are up to 100
            // passes with 100 ms between them, and running out of passes does not throw here.
            bool all = true;
            foreach (ServerProcess s in cluster.Servers)
            {
                using HttpResponseMessage res = await cluster.Http.GetAsync(s.Url + "/catalog");
                all &= res.IsSuccessStatusCode && (await Checks.JsonAsync(res)).GetProperty("version").GetInt32() >= 1;
            }
            if (all)
                break;
            await Task.Delay(100);
        }
        using HttpResponseMessage catalog = await cluster.Http.GetAsync(cluster.Servers[0].Url + "/catalog");
        // Read from the first process; a catalogue without the pack makes one of these lookups
        // throw and ends the run.
        return (await Checks.JsonAsync(catalog)).GetProperty("packs")[0].GetProperty("stages")[0].GetProperty("level").GetString() ?? "";
    }

    /// <summary>Waits until every process says "ok" (its index trusted) and the outbox is empty.</summary>
    private static async Task SettleAsync(Cluster cluster, Checks checks, CancellationToken stop)
    {
        DateTime give = DateTime.UtcNow.AddSeconds(60);
        string state = "";
        while (DateTime.UtcNow < give)
        {
            stop.ThrowIfCancellationRequested();
            var statuses = new List<string>();
            foreach (ServerProcess s in cluster.Servers)
            {
                try
                {
                    using HttpResponseMessage res = await cluster.Http.GetAsync(s.Url + "/health", stop);
                    statuses.Add(res.IsSuccessStatusCode ? (await Checks.JsonAsync(res)).GetProperty("status").GetString() ?? "" : "status " + (int)res.StatusCode);
                }
                catch (HttpRequestException e)
                {
                    // A process that refuses the connection is noted as its error text, which is
                    // not "ok", so the loop tries again instead of failing.
                    statuses.Add(e.Message);
                }
            }
            long outbox;
            await using (var c = new NpgsqlConnection(cluster.PostgresConnection))
            {
                await c.OpenAsync(stop);
                // Counted after the health answers; both must be good in the same pass, as an "ok"
                // process can still have ranks waiting in the outbox.
                outbox = Convert.ToInt64(await new NpgsqlCommand("SELECT COUNT(*) FROM rank_outbox", c).ExecuteScalarAsync(stop), CultureInfo.InvariantCulture);
            }
            state = string.Join(", ", statuses) + "; outbox " + outbox;
            if (statuses.All(x => x == "ok") && outbox == 0)
                return;
            await Task.Delay(200, stop);
        }
        // Running out of time counts as one divergence with the last state seen, and the run goes
        // on to its checks.
        checks.Require(false, "the cluster did not settle within 60 s: " + state);
    }

    private static async Task SendAsync(HttpClient http, HttpMethod method, string url, Player p, string json)
    {
        using var req = new HttpRequestMessage(method, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        req.Headers.Add("X-Forwarded-For", p.Address);
        using HttpResponseMessage res = await http.SendAsync(req);
        // Used for setup, where a failure makes the rest of the run pointless, so it throws with
        // the server's answer.
        if (!res.IsSuccessStatusCode)
            throw new InvalidOperationException(url + " answered " + (int)res.StatusCode + ": " + await res.Content.ReadAsStringAsync());
    }
}
