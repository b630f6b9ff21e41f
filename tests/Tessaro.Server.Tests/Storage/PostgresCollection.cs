/*
 * Lets the test classes in this collection share one PostgresCluster.
 */
namespace Tessaro.Server.Tests.Storage;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
