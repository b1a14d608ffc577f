/*
 * Runs the inherited champion video tests with a PostgresHost over the collection's services as
 * their store.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresChampionVideoTests(PostgresRedis services) : ChampionVideoTests
{
    private readonly PostgresHost _host = new(services);

    protected override ServerHost Host => _host;
}
