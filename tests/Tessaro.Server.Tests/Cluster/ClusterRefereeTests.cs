using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>The referee's behaviour again on three cluster instances: one room's players send through different instances.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterRefereeTests(ClusterFixture fixture) : RefereeBehaviour
{
    protected override Task<RealtimeTestServer> ServerAsync() => fixture.InProcessClusterAsync();
}
