/*
 * Runs the tests inherited from ContractTests against the SQLite host.
 */
using Lumorin.Server.Tests.Infra;

namespace Lumorin.Server.Tests;

public sealed class SqliteContractTests : ContractTests
{
    protected override ServerHost Host => SqliteHost.It;
}
