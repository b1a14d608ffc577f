namespace Lumorin.Server.Tests.Infra;

/// <summary>Where a test server keeps its state: a SQLite file, or PostgreSQL and Redis.</summary>
public abstract class ServerHost
{
    /// <summary>Points the options at a fresh, empty store.</summary>
    public abstract Task PrepareAsync(ServerOptions o);

    /// <summary>Forgets what the rank index holds, so that a restart must rebuild it from the records.</summary>
    public virtual Task ForgetRanksAsync(ServerOptions o) => Task.CompletedTask;

    public static string TempDir() => Directory.CreateTempSubdirectory("lumorin-server-").FullName;

    public async Task<LiveServer> StartAsync(Action<ServerOptions>? tweak = null)
    {
        var o = new ServerOptions();
        await PrepareAsync(o);
        tweak?.Invoke(o);
        return await LiveServer.StartAsync(o);
    }
}
