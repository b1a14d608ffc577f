using System.Diagnostics;
using Npgsql;

namespace Lumorin.Cluster;

/// <summary>
/// Everything the cluster test runs: PostgreSQL, Redis, the server processes and nginx in front,
/// each in a process group of its own tied to this program, all in one temporary folder that goes
/// with the last of them. The faults are methods.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    public const string Project = "lumorin-cluster";

    private readonly TetheredProcess _folderKeeper;
    public readonly string Folder;
    public readonly PostgresServer Postgres;
    public readonly RedisServer Redis;
    public readonly List<ServerProcess> Servers = [];
    public Nginx? Balancer;
    public readonly string StagesDir;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public string PostgresConnection => Postgres.Connection("lumorin", 40);

    public string RedisConnection => Redis.Connection();

    public Cluster(IEnumerable<Core.LevelDef> stages)
    {
        Folder = Directory.CreateTempSubdirectory("lumorin-cluster-").FullName;
        // Holds the folder: removed at the end, or by the watchdog if this program dies first.
        _folderKeeper = TetheredProcess.Start(new ProcessStartInfo("sleep") { ArgumentList = { "infinity" }, RedirectStandardOutput = true, RedirectStandardError = true }, Folder);
        StagesDir = Path.Combine(Folder, "stages");
        Directory.CreateDirectory(StagesDir);
        foreach (Core.LevelDef def in stages)
            File.WriteAllText(Path.Combine(StagesDir, def.Id + ".json"), Core.StageFile.Write(def));
        // A folder of its own: as root it is handed to the database's user, who cannot enter this one.
        Postgres = new PostgresServer();
        Redis = new RedisServer();
    }

    public async Task StartAsync(int servers)
    {
        Postgres.Start();
        await using (var admin = new NpgsqlConnection(Postgres.Connection("postgres") + ";Pooling=false"))
        {
            await admin.OpenAsync();
            await new NpgsqlCommand("CREATE DATABASE lumorin", admin).ExecuteNonQueryAsync();
        }
        Redis.Start();
        for (int i = 0; i < servers; i++)
            Servers.Add(new ServerProcess("server " + (i + 1), ServerArgs(i)));
        // The first one alone makes the schema; the others then start side by side.
        Servers[0].Start();
        await Servers[0].WaitReadyAsync(Http, TimeSpan.FromSeconds(60));
        foreach (ServerProcess s in Servers.Skip(1))
            s.Start();
        foreach (ServerProcess s in Servers.Skip(1))
            await s.WaitReadyAsync(Http, TimeSpan.FromSeconds(60));
        Balancer = new Nginx(Path.Combine(Folder, "nginx"), Servers.Select(s => s.Port));
        await Balancer.WaitReadyAsync(Http);
    }

    private string[] ServerArgs(int i) =>
    [
        "--postgres", PostgresConnection, "--redis", RedisConnection, "--stages", StagesDir,
        "--data", Path.Combine(Folder, "data" + i), "--development", "--auth-emulator", "127.0.0.1:1",
        "--project", Project, "--trusted-proxy", "127.0.0.1",
    ];

    /// <summary>Runs lumorin-server once with the cluster's store and more arguments (an operator command); answers its exit code and output.</summary>
    public async Task<(int Code, string Output)> OperatorAsync(params string[] more)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { ServerProcess.Dll, "--postgres", PostgresConnection, "--redis", RedisConnection, "--data", Path.Combine(Folder, "operator") }.Concat(more))
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, output + await err);
    }

    public async ValueTask DisposeAsync()
    {
        Balancer?.Dispose();
        foreach (ServerProcess s in Servers)
            s.Dispose();
        Redis.Dispose();
        Postgres.Dispose();
        Http.Dispose();
        _folderKeeper.Dispose();
        await Task.CompletedTask;
    }
}
