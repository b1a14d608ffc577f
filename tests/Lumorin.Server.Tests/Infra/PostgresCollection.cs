/*
 * Shares one PostgresRedis fixture among the test classes that join by name.
 */
namespace Lumorin.Server.Tests.Infra;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresRedis>
{
    public const string Name = "postgres";
}
