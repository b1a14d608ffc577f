/*
 * Gives each test server a fresh data directory and sets no connection strings.
 */
namespace Lumorin.Server.Tests.Infra;

public sealed class SqliteHost : ServerHost
{
    public static readonly SqliteHost It = new();

    public override Task PrepareAsync(ServerOptions o)
    {
        o.DataDir = TempDir();
        return Task.CompletedTask;
    }
}
