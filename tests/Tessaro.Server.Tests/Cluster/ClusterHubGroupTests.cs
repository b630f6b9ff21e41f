/*
 * Checks that group membership changed from one server instance orders correctly with messages
 * sent to a connection held by another. The client connects to instance 0, while the hub context
 * that adds, removes and sends is resolved from instance 1. Each round mixes group sends with a
 * direct send, and the inbox then has to hold one unbroken number sequence.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>Group changes one instance makes for a connection of another take effect in order with what it sends next.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterHubGroupTests(ClusterFixture fixture)
{
    [Fact]
    public async Task A_connection_put_in_a_group_by_another_instance_gets_the_groups_next_message_and_none_after_it_is_taken_out()
    {
        await using var cluster = await fixture.InProcessClusterAsync(_ => { });
        var client = await TestRoomClient.ConnectAsync(cluster, "grouped", on: 0);
        var probes = new HubInbox<int>(client.Connection, "Probe");
        // the rooms hub's context on another instance than the connection's
        var roomsHub = Type.GetType("Tessaro.Server.Realtime.RoomsHub, Tessaro.Server", throwOnError: true)!;
        var hub = (IHubContext)cluster.Instance(1).Services.GetRequiredService(typeof(IHubContext<>).MakeGenericType(roomsHub));
        var id = client.Connection.ConnectionId!;
        var group = "probe-" + Guid.NewGuid().ToString("N")[..8];

        for (var round = 0; round < 20; round++)
        {
            await hub.Groups.AddToGroupAsync(id, group);
            await hub.Clients.Group(group).SendAsync("Probe", 2 * round);
            await hub.Groups.RemoveFromGroupAsync(id, group);
            // Sent when the group should be empty, so a removal that took effect late would put -1
            // between 2 * round and 2 * round + 1 and break the count from 0 to 39.
            await hub.Clients.Group(group).SendAsync("Probe", -1);
            await hub.Clients.Client(id).SendAsync("Probe", 2 * round + 1);
        }

        for (var i = 0; i < 40; i++) Assert.Equal(i, await probes.NextAsync());
        Assert.Empty(await probes.DrainAsync());
    }
}
