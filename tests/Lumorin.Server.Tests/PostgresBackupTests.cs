/*
 * Checks that a pg_dump of a running server's database, restored into a freshly made one, serves
 * the same board. A first server accepts three runs and its weekly top list is kept as text. A
 * second server then starts on the restored database with its own Redis and a new data folder, and
 * its list must match the kept one.
 */
using System.Text.Json;
using Lumorin.Server.Tests.Infra;
using Npgsql;

namespace Lumorin.Server.Tests;

/// <summary>The shared store's backup as the operator's guide gives it: pg_dump, pg_restore into a fresh database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresBackupTests(PostgresRedis services)
{
    [Fact]
    public async Task ADumpRestoredIntoAFreshDatabaseServesTheSameBoardsWithRanksRebuilt()
    {
        var host = new PostgresHost(services);
        string dump = Path.Combine(ServerHost.TempDir(), "lumorin.dump");
        string top = "/top?stage=" + TestStages.BoardId + "&period=weekly&limit=10";
        string before;
        await using (LiveServer live = await host.StartAsync())
        {
            foreach ((RunBook.Run run, int i) in RunBook.Ladder.Take(3).Select((r, i) => (r, i)))
                Assert.True((await live.SubmitAsync("p" + i, run.Text, "kr", "Dumped " + i))["accepted"].GetBoolean());
            before = (await live.GetAsync(top, "p0")).Text;
            // Dumped while the server still runs, so the copy can't lean on anything written at
            // shutdown.
            services.Client("pg_dump", "--format=custom", "--file=" + dump, Database(live.Options.Postgres!));
        }

        (string postgres, string redis) = await services.NewAsync();
        // Without --exit-on-error pg_restore carries on past a failed statement, and a partial
        // restore would go on to the comparison.
        services.Client("pg_restore", "--no-owner", "--exit-on-error", "--dbname=" + Database(postgres), dump);
        await using LiveServer restored = await LiveServer.StartAsync(new ServerOptions { DataDir = ServerHost.TempDir(), Postgres = postgres, Redis = redis });

        Answer after = await restored.GetAsync(top, "p0");
        Assert.Equal(3, after["entries"].GetArrayLength());
        Assert.Equal(Entries(before), Entries(after.Text));
        Assert.True(after["me"].GetProperty("isMe").GetBoolean());
    }

    private static string Database(string connection) => new NpgsqlConnectionStringBuilder(connection).Database!;

    /// <summary>
    /// Flattens entries to "uid nickname score rank", beginning "p0 Dumped 0" for the first player;
    /// array order is kept, so order is compared too.
    /// </summary>
    private static string[] Entries(string answer) =>
        [.. JsonDocument.Parse(answer).RootElement.GetProperty("entries").EnumerateArray()
            .Select(e => e.GetProperty("uid").GetString() + " " + e.GetProperty("nickname").GetString() + " " + e.GetProperty("score").GetInt32() + " " + e.GetProperty("rank").GetInt32())];
}
