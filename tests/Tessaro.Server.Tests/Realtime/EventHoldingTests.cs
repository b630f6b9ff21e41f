using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>
/// A busy event loop holds its writes for the flush tick. Here it counts as busy from its first piece of work, so
/// every write is held: a lone record must still leave without more traffic to wake the loop, and a run of them
/// in order.
/// </summary>
public sealed class EventHoldingTests
{
    [Fact]
    public async Task Held_records_leave_on_the_tick_alone_and_in_order()
    {
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            o.EventHoldWhenBusyAbove = 0;
            o.EventFlushTickUnderLoad = TimeSpan.FromMilliseconds(100);
        });
        var room = "hold" + Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + room);
        var b = await TestRoomClient.ConnectAsync(server, "b" + room);
        await a.CreateAsync(room);
        await b.JoinAsync(room);
        await a.Joined.NextAsync();
        await using var aEvents = await TestEventChannel.OpenAsync(server, a);
        await using var bEvents = await TestEventChannel.OpenAsync(server, b);

        // the loop measures its load every fifth of a second; past that it holds
        await aEvents.SendAsync(RoomEventFrame.Event(175, RoomEventKind.Text, 0, "warm"));
        Assert.Equal("warm", (await bEvents.NextAsync()).Text);
        await Task.Delay(700);

        await aEvents.SendAsync(RoomEventFrame.Event(175, RoomEventKind.Text, 0, "alone"));
        Assert.Equal("alone", (await bEvents.NextAsync()).Text);

        for (var i = 0; i < 30; i++) await aEvents.SendAsync(RoomEventFrame.Event(175, RoomEventKind.Int, i, null));
        var got = new List<int>();
        for (var i = 0; i < 30; i++) got.Add((await bEvents.NextAsync()).IntValue);
        Assert.Equal(Enumerable.Range(0, 30), got);
    }
}
