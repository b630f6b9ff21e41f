/*
 * Shares one ClusterFixture among the test classes that name this xUnit collection.
 */
namespace Tessaro.Server.Tests.Cluster;

[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "cluster";
}
