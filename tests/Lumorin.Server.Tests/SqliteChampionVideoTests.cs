/*
 * Runs the tests inherited from ChampionVideoTests against the SQLite host.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

public sealed class SqliteChampionVideoTests : ChampionVideoTests
{
    protected override ServerHost Host => SqliteHost.It;
}
