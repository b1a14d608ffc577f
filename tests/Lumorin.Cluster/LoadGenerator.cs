using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Lumorin.Cluster;

/// <summary>
/// Bounded load on loopback: workers that send clears (each with a submission id, retried under it
/// after a failure, as the game's queue does) and read boards, for a fixed time and at most a fixed
/// number of requests. Every final answer is kept for the checks.
/// </summary>
public sealed class LoadGenerator(Clears clears, HttpClient http)
{
    public const int MaxAttempts = 8;

    public sealed record Sent(string Uid, string SubmissionId, Clears.Clear Clear, bool Accepted, int Score, string Reason);

    public readonly List<Sent> Answers = [];
    public readonly List<(string Uid, string SubmissionId)> Unresolved = [];
    private int _nextClear = -1;
    private int _nextPlayer;
    private long _requests;

    /// <summary>The most requests of the whole run, whatever the durations say.</summary>
    public long RequestBudget = 2_000_000;

    public bool OutOfClears => Volatile.Read(ref _nextClear) >= clears.All.Count - 1;

    public Clears.Clear? NextClear()
    {
        int i = Interlocked.Increment(ref _nextClear);
        return i < clears.All.Count ? clears.All[i] : null;
    }

    public Player FreshPlayer()
    {
        int n = Interlocked.Increment(ref _nextPlayer);
        return new Player("bulk-" + n, n);
    }

    /// <summary>
    /// Closed-loop load for <paramref name="seconds"/>: <paramref name="workers"/> at once, each
    /// sending as fast as answers come, from players drawn by <paramref name="player"/>; each worker
    /// waits <paramref name="pause"/> between its submissions and reads a board every other one.
    /// </summary>
    public async Task RunAsync(PhaseStats stats, Func<int, string> target, Func<Player> player, int workers, double seconds,
        TimeSpan pause, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            int n = 0;
            while (DateTime.UtcNow < end && !stop.IsCancellationRequested && Interlocked.Read(ref _requests) < RequestBudget)
            {
                Clears.Clear? clear = NextClear();
                if (clear is null)
                    return;
                Player p = player();
                await SubmitAsync(stats, target(w + n), p, clear, Guid.NewGuid().ToString("N"), stop);
                if (++n % 2 == 0)
                    await ReadAsync(stats, target(w + n), p, clear.Stage, stop);
                if (pause > TimeSpan.Zero)
                    await Task.Delay(pause, stop).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }));
        stats.Seconds = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Sends one clear until it has an answer (accepted or refused) or the attempts run out.</summary>
    public async Task<Sent?> SubmitAsync(PhaseStats stats, string baseUrl, Player p, Clears.Clear clear, string sid, CancellationToken stop)
    {
        string body = JsonSerializer.Serialize(new { replay = clear.Replay, submissionId = sid });
        for (int attempt = 1; attempt <= MaxAttempts && !stop.IsCancellationRequested; attempt++)
        {
            Interlocked.Increment(ref _requests);
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/submit") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
            req.Headers.Add("X-Forwarded-For", p.Address);
            var clock = Stopwatch.StartNew();
            try
            {
                using HttpResponseMessage res = await http.SendAsync(req, stop);
                string text = await res.Content.ReadAsStringAsync(stop);
                if (res.IsSuccessStatusCode)
                {
                    stats.Latency(clock.Elapsed.TotalMilliseconds);
                    using JsonDocument doc = JsonDocument.Parse(text);
                    JsonElement root = doc.RootElement;
                    var sent = new Sent(p.Uid, sid, clear, root.GetProperty("accepted").GetBoolean(), root.GetProperty("score").GetInt32(),
                        root.GetProperty("reason").GetString() ?? "");
                    if (sent.Accepted)
                        Interlocked.Increment(ref stats.Accepted);
                    else
                        Interlocked.Increment(ref stats.Refused);
                    lock (Answers)
                        Answers.Add(sent);
                    return sent;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException) when (!stop.IsCancellationRequested)
            {
            }
            Interlocked.Increment(ref stats.Failed);
            await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), stop).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        Interlocked.Increment(ref stats.Unresolved);
        lock (Unresolved)
            Unresolved.Add((p.Uid, sid));
        return null;
    }

    private async Task ReadAsync(PhaseStats stats, string baseUrl, Player p, string stage, CancellationToken stop)
    {
        Interlocked.Increment(ref _requests);
        using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/top?stage=" + stage + "&period=weekly&limit=6");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        req.Headers.Add("X-Forwarded-For", p.Address);
        try
        {
            using HttpResponseMessage res = await http.SendAsync(req, stop);
            if (!res.IsSuccessStatusCode)
                Interlocked.Increment(ref stats.ReadsFailed);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Interlocked.Increment(ref stats.ReadsFailed);
        }
    }
}
