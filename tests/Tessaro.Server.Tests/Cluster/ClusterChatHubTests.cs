using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>Every chat-hub behaviour of one server, again on three cluster instances taking the connections in turn.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterChatHubTests(ClusterFixture fixture) : ChatHubBehaviour
{
    protected override Task<RealtimeTestServer> ServerAsync() => fixture.InProcessClusterAsync();
}
