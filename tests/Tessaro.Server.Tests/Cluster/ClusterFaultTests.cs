using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Accounts;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>An instance killed hard in the middle of a match, and one added while the cluster runs.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterFaultTests(ClusterFixture fixture)
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    private Task<TestRoomClient> Client(Uri instance, string? player = null)
    {
        var p = player ?? Unique("p");
        return TestRoomClient.ConnectAsync(instance, fixture.Token(p), p);
    }

    [Fact]
    public async Task A_killed_instance_takes_only_its_players_out_of_a_match_and_loses_nothing_acknowledged()
    {
        using var cluster = await fixture.StartClusterAsync(3);

        // Acknowledged writes through the instance about to die.
        using var doomedHttp = new HttpClient { BaseAddress = cluster[0].BaseAddress };
        var me = await new TestApi(doomedHttp).DeviceAsync(Unique("device"));
        var data = new Dictionary<string, string?> { ["Wins"] = "3", ["Level"] = "7" };
        await new TestApi(doomedHttp).WriteDataAsync(me.SessionTicket, me.PlayerId, data);

        // The room is made on the doomed instance, so its grain runs there and must come back from Redis.
        var code = Unique("match");
        var host = await Client(cluster[0].BaseAddress);
        Assert.True((await host.CreateAsync(code, 4)).Ok);
        var others = new[] { await Client(cluster[1].BaseAddress), await Client(cluster[2].BaseAddress), await Client(cluster[2].BaseAddress) };
        foreach (var o in others) Assert.True((await o.JoinAsync(code)).Ok);
        await host.SetFlagsAsync(false, false);
        await host.RaiseAsync(171, 1);
        foreach (var o in others) Assert.Equal(1, (await o.Events.NextAsync()).SenderActorNumber);

        cluster[0].KillHard();

        // Within 10 s every survivor sees the host leave and the next member take over as master.
        foreach (var o in others)
        {
            Assert.Equal(1, (await o.Left.NextAsync(p => p.ActorNumber == 1)).ActorNumber);
            Assert.Equal(2, (await o.Master.NextAsync()).MasterActorNumber);
        }

        // The match goes on among the survivors, events in order, room state intact.
        for (var turn = 0; turn < 10; turn++)
            foreach (var o in others) await o.RaiseAsync(172, turn);
        foreach (var receiver in others)
        {
            var got = new List<RoomEvent>();
            for (var k = 0; k < 20; k++) got.Add(await receiver.Events.NextAsync());
            foreach (var sender in got.GroupBy(e => e.SenderActorNumber))
                Assert.Equal(Enumerable.Range(0, 10), sender.Select(e => e.IntValue));
        }
        Assert.Equal(RoomErrorCodes.RoomClosed, (await (await Client(cluster[1].BaseAddress)).JoinAsync(code)).ErrorCode);

        // New rooms keep working across the survivors.
        var fresh = Unique("fresh");
        Assert.True((await (await Client(cluster[1].BaseAddress)).CreateAsync(fresh, 2)).Ok);
        Assert.True((await (await Client(cluster[2].BaseAddress)).JoinAsync(fresh)).Ok);

        // Nothing acknowledged is lost: the store answers the same through a survivor.
        using var liveHttp = new HttpClient { BaseAddress = cluster[1].BaseAddress };
        Assert.Equal(data.ToDictionary(d => d.Key, d => d.Value!), (await new TestApi(liveHttp).ReadDataAsync(me.SessionTicket, me.PlayerId)).Data);
    }

    [Fact]
    public async Task An_instance_added_while_the_cluster_runs_takes_connections_into_existing_rooms()
    {
        using var cluster = await fixture.StartClusterAsync(2);
        var code = Unique("late");
        var host = await Client(cluster[0].BaseAddress);
        Assert.True((await host.CreateAsync(code, 3, new() { ["m"] = RoomPropertyValue.Of(code) }, ["m"])).Ok);

        var added = await cluster.AddInstanceAsync();
        var byCode = await Client(added.BaseAddress);
        Assert.True((await byCode.JoinAsync(code)).Ok);
        var byMatch = await Client(added.BaseAddress);
        var matched = await byMatch.JoinRandomAsync(new() { ["m"] = RoomPropertyValue.Of(code) });
        Assert.True(matched.Ok, matched.Message);
        Assert.Equal(3, matched.Room!.LocalActorNumber);

        await byMatch.RaiseAsync(50, 7);
        Assert.Equal(7, (await host.Events.NextAsync()).IntValue);
        Assert.Equal(3, (await byCode.Events.NextAsync()).SenderActorNumber);
    }
}
