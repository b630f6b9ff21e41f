using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>The event channel on three cluster instances: members on other instances get events through the backplane.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterEventChannelTests(ClusterFixture fixture) : EventChannelBehaviour
{
    protected override Task<RealtimeTestServer> ServerAsync() => fixture.InProcessClusterAsync();
}
