/*
 * Holds the tests of the room-event channel that must pass on whatever server a subclass supplies.
 * A test asks ServerAsync for the server, joins clients to a room over the hub, then opens
 * channels for some of them through TestEventChannel, with Web choosing the listener. Events are
 * then sent on one route and read on the other, so both must deliver the same thing. Room names
 * are random, which lets tests share a server without meeting in one room.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>
/// The room-event channel beside the rooms hub, on one server and (subclasses) across cluster instances, on the
/// event listener or on the web server's own path.
/// </summary>
public abstract class EventChannelBehaviour
{
    /// <summary>
    /// The tests here don't dispose of the server they get, so the subclass that supplies it has
    /// to.
    /// </summary>
    protected abstract Task<RealtimeTestServer> ServerAsync();

    /// <summary>The channel on the web server's path instead of the event listener's port.</summary>
    protected virtual bool Web => false;

    [Fact]
    public async Task Events_reach_every_other_member_in_order_whether_it_listens_on_a_channel_or_the_hub()
    {
        var server = await ServerAsync();
        var room = "ev" + Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + room);
        var b = await TestRoomClient.ConnectAsync(server, "b" + room);
        var c = await TestRoomClient.ConnectAsync(server, "c" + room);
        var actorA = (await a.CreateAsync(room)).Room!.LocalActorNumber;
        await b.JoinAsync(room);
        var actorC = (await c.JoinAsync(room)).Room!.LocalActorNumber;
        await using var aEvents = await TestEventChannel.OpenAsync(server, a, web: Web);
        await using var bEvents = await TestEventChannel.OpenAsync(server, b, web: Web);

        // The content kinds take turns: 27 gives an Int, 28 the text "28;ü" and 29 an event
        // without content. The ü takes two bytes in UTF-8, so mixing up characters and bytes would
        // show.
        for (var i = 0; i < 30; i++)
            await aEvents.SendAsync(i % 3 == 0 ? RoomEventFrame.Event(172, RoomEventKind.Int, i, null)
                : i % 3 == 1 ? RoomEventFrame.Event(175, RoomEventKind.Text, 0, $"{i};ü")
                : RoomEventFrame.Event(174, RoomEventKind.None, 0, null));
        // The client c has no channel, so this event goes in through the hub and has to come out
        // on the channels of a and b.
        await c.RaiseAsync(179, 7);

        var atB = new List<RoomEvent>();
        // 30 events from a and one from c make 31. The one from c may land anywhere among them, so
        // order is checked per sender.
        for (var i = 0; i < 31; i++) atB.Add(await bEvents.NextAsync());
        var atC = new List<RoomEvent>();
        for (var i = 0; i < 30; i++) atC.Add(await c.Events.NextAsync());
        var fromA = atB.Where(e => e.SenderActorNumber == actorA).ToList();

        Assert.Equal(30, fromA.Count);
        // What b read on its channel must equal, item by item, what c read on the hub.
        Assert.Equal(fromA, atC);
        Assert.Equal(new RoomEvent(172, RoomEventKind.Int, 27, null, actorA), fromA[27]);
        Assert.Equal(new RoomEvent(175, RoomEventKind.Text, 0, "28;ü", actorA), fromA[28]);
        Assert.Equal(new RoomEvent(174, RoomEventKind.None, 0, null, actorA), fromA[29]);
        Assert.Equal(new RoomEvent(179, RoomEventKind.Int, 7, null, actorC), await aEvents.NextAsync());
        Assert.Single(atB, e => e.SenderActorNumber == actorC);
        // The sender never gets its own events back.
        Assert.Empty(await aEvents.DrainAsync());
    }

    [Fact]
    public async Task A_member_that_drops_its_hub_connection_leaves_and_its_channel_closes()
    {
        var server = await ServerAsync();
        var room = "dc" + Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + room);
        var b = await TestRoomClient.ConnectAsync(server, "b" + room);
        await a.CreateAsync(room);
        await b.JoinAsync(room);
        await using var bEvents = await TestEventChannel.OpenAsync(server, b, web: Web);

        await b.Connection.StopAsync();

        // The test stops just the hub connection, so the closing of the channel has to come from
        // the server.
        await bEvents.Closed.WaitAsync(TimeSpan.FromSeconds(30));
        // The creator is actor 1 and b, joining second, is actor 2.
        Assert.Equal(2, (await a.Left.NextAsync()).ActorNumber);
    }
}
