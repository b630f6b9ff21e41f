using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>As <see cref="ClusterEventChannelTests"/>, with the channels on the web servers' path.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterWebServerChannelTests(ClusterFixture fixture) : EventChannelBehaviour
{
    protected override Task<RealtimeTestServer> ServerAsync() => fixture.InProcessClusterAsync();

    protected override bool Web => true;
}
