using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>In a cluster a member that stops reading is dropped, and members on other instances keep getting every event in order.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterBackPressureTests(ClusterFixture fixture)
{
    [Fact]
    public async Task A_member_that_stops_reading_is_dropped_and_members_on_other_instances_keep_getting_every_event()
    {
        // the three members land on three instances, in turn
        await using var cluster = await fixture.InProcessClusterAsync(RoomsLimitsTests.StalledOptions);
        await RoomsLimitsTests.StalledMemberIsDroppedAsync(cluster, "cluster-stall-" + Guid.NewGuid().ToString("N")[..8]);
    }
}
