/*
 * Runs the tests inherited from StageContractTests against the SQLite host.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

public sealed class SqliteStageTests : StageContractTests
{
    protected override ServerHost Host => SqliteHost.It;
}
