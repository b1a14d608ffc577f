/*
 * Starts a server for a named backend inside the benchmark process on first request and hands the
 * same instance to later callers. Get seeds the data, builds and starts the app, then bundles it
 * with an HTTP client, the rank index and the board key. The static dictionary doubles as the
 * lock, and a server enters it only after its player count has been checked.
 */
using Lumorin.Server;
using Lumorin.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Lumorin.Bench.Server;

/// <summary>
/// One running server per store over a seeded million-player board, shared by every benchmark of
/// the process: seeding takes far longer than what is measured.
/// </summary>
public sealed class BoardServer
{
    private static readonly Dictionary<string, BoardServer> Running = [];

    public WebApplication App = null!;
    public HttpClient Http = null!;
    public IRankIndex Ranks = null!;
    public string Board = "";

    public static BoardServer Get(string backend)
    {
        // Held through seeding and start-up, so a second caller waits and then finds the entry
        // instead of seeding again. The async calls are blocked on because await is not allowed
        // inside a lock.
        lock (Running)
        {
            if (Running.TryGetValue(backend, out BoardServer? s))
                return s;
            ServerOptions o = BoardSeed.CreateAsync(backend, BoardLatencyBench.Players).GetAwaiter().GetResult();
            var started = System.Diagnostics.Stopwatch.StartNew();
            WebApplication app = ServerApp.BuildAsync(o).GetAwaiter().GetResult();
            app.StartAsync().GetAwaiter().GetResult();
            Console.WriteLine("// " + backend + ": started over " + BoardLatencyBench.Players + " bests in " + started.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
            // Must follow StartAsync: with a dynamic port, app.Urls shows the address really bound
            // only once the server listens.
            s = new BoardServer
            {
                App = app,
                Http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) },
                Ranks = app.Services.GetRequiredService<IStore>().Ranks,
                Board = SqlStore.Board(BoardSeed.Stage, BoardSeed.Period),
            };
            // Counting through the index stops the run before a wrongly sized board is measured;
            // the throw comes before the entry is stored.
            long count = s.Ranks.CountAsync(s.Board).GetAwaiter().GetResult();
            if (count != BoardLatencyBench.Players)
                throw new InvalidOperationException("the board holds " + count + " players");
            Running[backend] = s;
            return s;
        }
    }
}
