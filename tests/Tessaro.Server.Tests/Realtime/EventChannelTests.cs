/*
 * Adds to the shared channel tests those for bad input, fragmented or slow clients, rate limits,
 * tickets and readers that fall behind. InitializeAsync starts one server for a test, and
 * ServerAsync hands the same one to the inherited tests. RoomOfTwoAsync does the usual setup of
 * two members and a channel for the first. Tests that need other limits start a server of their
 * own, and those about the handshake or single frames write raw bytes through RawEventSocket.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>The channel's refusals, limits and tickets on one server; run on both listeners by the subclasses.</summary>
public abstract class EventChannelTests : EventChannelBehaviour, IAsyncLifetime
{
    private RealtimeTestServer _server = null!;

    protected override Task<RealtimeTestServer> ServerAsync() => Task.FromResult(_server);

    public async Task InitializeAsync() => _server = await RealtimeTestServer.StartAsync(o => o.MaxEventTextLength = 16);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Gives back a room with a as creator and b as member, where a sends on a channel and b
    /// listens on the hub. The caller owns the channel and must dispose of it.
    /// </summary>
    private async Task<(TestRoomClient A, TestRoomClient B, TestEventChannel AEvents)> RoomOfTwoAsync()
    {
        var room = "r" + Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(_server, "a" + room);
        var b = await TestRoomClient.ConnectAsync(_server, "b" + room);
        await a.CreateAsync(room);
        await b.JoinAsync(room);
        // Waits until a has been told of b's arrival, so the join is over before events flow and
        // its notice is out of the inbox.
        await a.Joined.NextAsync();
        return (a, b, await TestEventChannel.OpenAsync(_server, a, web: Web));
    }

    /// <summary>
    /// Each row is a record that can be read but not accepted, with part of the refusal expected.
    /// The 17 characters are one over the 16 set at start.
    /// </summary>
    public static TheoryData<RoomEventFrame, string> BadEvents() => new()
    {
        { RoomEventFrame.Event(175, RoomEventKind.Text, 0, new string('x', 17)), "longer than 16" },
        { RoomEventFrame.Event(99, RoomEventKind.None, 0, null), "Unknown event code 99" },
        { new RoomEventFrame(RoomEventFrame.EventType, 175, (RoomEventKind)7, 0, 0, null), "Unknown content kind 7" },
        { RoomEventFrame.Refused("not a client record"), "Unknown record type 2" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task A_bad_event_is_refused_on_the_channel_and_the_room_goes_on(RoomEventFrame bad, string reason)
    {
        var (_, b, aEvents) = await RoomOfTwoAsync();
        // The channel came from the helper; this declaration makes the test dispose of it at its
        // end.
        await using var _ = aEvents;

        // The bad record goes out ahead of a good one, so the good one arriving shows that the
        // refusal did not stop the channel.
        await aEvents.SendAsync(bad, RoomEventFrame.Event(175, RoomEventKind.Text, 0, "fine"));

        Assert.Contains(reason, await aEvents.RefusedAsync());
        Assert.Equal("fine", (await b.Events.NextAsync()).Text);
        // With "fine" already read, an empty inbox shows that the bad event was not relayed, not
        // even late.
        Assert.Empty(await b.Events.DrainAsync(0.2));
    }

    [Fact]
    public async Task An_event_from_outside_a_room_is_refused()
    {
        var a = await TestRoomClient.ConnectAsync(_server, "loner" + Guid.NewGuid().ToString("N")[..6]);
        await using var events = await TestEventChannel.OpenAsync(_server, a, web: Web);
        await events.SendAsync(RoomEventFrame.Event(174, RoomEventKind.None, 0, null));
        Assert.Equal("Not in a room", await events.RefusedAsync());
    }

    /// <summary>
    /// Unlike the bad events above, these can't be read as records, so the answer is a close status
    /// rather than a refusal. The rows cover broken records, a text message where binary is
    /// expected, and 20,000 bytes against a limit of 16,384.
    /// </summary>
    public static TheoryData<byte[], WebSocketMessageType, WebSocketCloseStatus> Unreadable() => new()
    {
        // payload shorter than its length
        { [1, 175, 2, 0, 0, 0, 0, 9, 0, 0, 0, (byte)'a'], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        // not UTF-8
        { [1, 175, 2, 0, 0, 0, 0, 2, 0, 0, 0, 0xC3, 0x28], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        // an int of 2 bytes
        { [1, 172, 1, 0, 0, 0, 0, 2, 0, 0, 0, 1, 2], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { Encoding.UTF8.GetBytes("{\"code\":175}"), WebSocketMessageType.Text, WebSocketCloseStatus.InvalidMessageType },
        // over the 16 KB a message may hold
        { new byte[20_000], WebSocketMessageType.Binary, WebSocketCloseStatus.MessageTooBig },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task An_unreadable_message_closes_only_the_channel(byte[] message, WebSocketMessageType type, WebSocketCloseStatus expected)
    {
        var (a, b, aEvents) = await RoomOfTwoAsync();
        await using var _ = aEvents;

        await aEvents.SendRawAsync(message, type);

        // The status tells the client why: bad data, wrong message type or too big.
        Assert.Equal(expected, await aEvents.Closed.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Empty(await b.Events.DrainAsync(0.2));
        // The hub connection and the room are untouched; events go through the hub again.
        await a.RaiseAsync(175, "hub");
        Assert.Equal("hub", (await b.Events.NextAsync()).Text);
    }

    [Fact]
    public async Task A_message_sent_in_fragments_is_relayed_whole_and_in_order()
    {
        var (_, b, aEvents) = await RoomOfTwoAsync();
        await using var _ = aEvents;
        var records = new System.Buffers.ArrayBufferWriter<byte>();
        for (var i = 0; i < 5; i++) RoomEventCodec.Write(records, RoomEventFrame.Event(175, RoomEventKind.Text, 0, $"part{i}"));
        var bytes = records.WrittenSpan.ToArray();

        // cut through the records' headers and texts: only the whole message is a run of records
        await aEvents.SendRawAsync(bytes[..7], endOfMessage: false);
        await aEvents.SendRawAsync(bytes[7..30], endOfMessage: false);
        // This last piece ends the message. Until then the server holds 30 bytes that it can't yet
        // treat as complete.
        await aEvents.SendRawAsync(bytes[30..]);

        var texts = new List<string?>();
        for (var i = 0; i < 5; i++) texts.Add((await b.Events.NextAsync()).Text);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"part{i}"), texts);
    }

    [Fact]
    public async Task A_client_that_trickles_its_request_and_a_frame_byte_by_byte_holds_up_nobody()
    {
        var room = "tr" + Guid.NewGuid().ToString("N")[..8];
        var slow = await TestRoomClient.ConnectAsync(_server, "s" + room);
        var b = await TestRoomClient.ConnectAsync(_server, "b" + room);
        var c = await TestRoomClient.ConnectAsync(_server, "c" + room);
        await slow.CreateAsync(room);
        await b.JoinAsync(room);
        await c.JoinAsync(room);
        await using var bEvents = await TestEventChannel.OpenAsync(_server, b, web: Web);
        // The ticket is fetched by hand because the raw socket has to send its own handshake, in
        // pieces.
        var offer = await slow.Connection.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        // The address is taken from the instance that holds this player's hub connection.
        var at = TestEventChannel.At(_server.InstanceOf(slow.Connection), offer, Web);
        using var raw = await RawEventSocket.ConnectAsync(at);
        var request = RawEventSocket.Request(at, offer.Ticket, _server.Token(slow.Player));
        var records = new System.Buffers.ArrayBufferWriter<byte>();
        RoomEventCodec.Write(records, RoomEventFrame.Event(175, RoomEventKind.Text, 0, "slowly"));
        // Opcode 2 is a binary WebSocket frame, the type the records travel in.
        var frame = RawEventSocket.Frame(2, records.WrittenSpan);

        // Sends one byte per call and awaits each, so the bytes keep their order.
        async Task Trickle(ReadOnlyMemory<byte> bytes)
        {
            for (var i = 0; i < bytes.Length; i++) await raw.SendAsync(bytes.Slice(i, 1));
        }

        // Leaves the handshake half done while b sends, so a server that waited for the rest would
        // hold up "b1".
        await Trickle(request.AsMemory(0, request.Length / 2));
        await bEvents.SendAsync(RoomEventFrame.Event(175, RoomEventKind.Text, 0, "b1"));
        Assert.Equal("b1", (await c.Events.NextAsync()).Text);
        await Trickle(request.AsMemory(request.Length / 2));
        Assert.StartsWith("HTTP/1.1 101", await raw.ReadHeadAsync());
        // The last three bytes stay back, so the server has a frame it can't finish while "b2"
        // must pass.
        await Trickle(frame.AsMemory(0, frame.Length - 3));
        // half a frame of one sender is no reason to hold back another's events
        await bEvents.SendAsync(RoomEventFrame.Event(175, RoomEventKind.Text, 0, "b2"));
        Assert.Equal("b2", (await c.Events.NextAsync()).Text);
        await Trickle(frame.AsMemory(frame.Length - 3));

        var fromSlow = await c.Events.NextAsync();
        Assert.Equal("slowly", fromSlow.Text);
        // The sender b does not get "b1" and "b2" back, so "slowly" is the first event on its
        // channel.
        Assert.Equal("slowly", (await bEvents.NextAsync()).Text);
    }

    [Fact]
    public async Task A_ping_is_answered_with_its_pong_and_a_close_with_a_close()
    {
        var a = await TestRoomClient.ConnectAsync(_server, "ping" + Guid.NewGuid().ToString("N")[..6]);
        var offer = await a.Connection.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        var at = TestEventChannel.At(_server.InstanceOf(a.Connection), offer, Web);
        using var raw = await RawEventSocket.ConnectAsync(at);
        await raw.SendAsync(RawEventSocket.Request(at, offer.Ticket, _server.Token(a.Player)));
        Assert.StartsWith("HTTP/1.1 101", await raw.ReadHeadAsync());

        // Opcode 9 is a ping. Its pong, opcode 10, must carry the same payload back.
        await raw.SendAsync(RawEventSocket.Frame(9, "are you there"u8));
        var pong = await raw.ReadFrameAsync();
        // Opcode 8 is a close. The two bytes are its status, high byte first: 3 * 256 + 232 =
        // 1000, a normal closure, which the answer must repeat.
        await raw.SendAsync(RawEventSocket.Frame(8, [0x03, 0xE8]));
        var close = await raw.ReadFrameAsync();

        Assert.Equal((10, "are you there"), (pong.Opcode, Encoding.UTF8.GetString(pong.Payload)));
        Assert.Equal(8, close.Opcode);
        Assert.Equal(1000, System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(close.Payload));
    }

    [Fact]
    public async Task The_channel_shares_the_hubs_event_rate_limit()
    {
        await using var server = await RealtimeTestServer.StartAsync(o => { o.EventsPerSecond = 2; o.EventBurst = 3; });
        var a = await TestRoomClient.ConnectAsync(server, "a");
        var b = await TestRoomClient.ConnectAsync(server, "b");
        await a.CreateAsync("r");
        await b.JoinAsync("r");
        await using var aEvents = await TestEventChannel.OpenAsync(server, a, web: Web);

        // Ten events leave at once, numbered 0 to 9, so the numbers that arrive show which were
        // let through.
        await aEvents.SendAsync(Enumerable.Range(0, 10).Select(i => RoomEventFrame.Event(172, RoomEventKind.Int, i, null)).ToArray());

        var delivered = (await b.Events.DrainAsync(0.5)).Select(e => e.IntValue).ToList();
        // The burst lets 3 through, and at 2 a second a slow run may earn a few more. The range
        // allows for that, where an exact 3 would fail now and then.
        Assert.InRange(delivered.Count, 3, 5);
        // The numbers must run from 0 without a gap, so 3 delivered events are 0, 1 and 2.
        Assert.Equal(Enumerable.Range(0, delivered.Count), delivered);
        Assert.Contains("Too many events", await aEvents.RefusedAsync());
    }

    [Fact]
    public async Task A_ticket_opens_one_channel_of_its_own_player_only()
    {
        var a = await TestRoomClient.ConnectAsync(_server, "tick" + Guid.NewGuid().ToString("N")[..6]);
        var offer = await a.Connection.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        var at = TestEventChannel.At(_server.BaseAddress, offer, Web);
        var ticket = offer.Ticket;

        // The ticket is genuine but the token names another player. This attempt also uses up the
        // ticket, which is why a second one is fetched below.
        var other = await Assert.ThrowsAsync<WebSocketException>(() => TestEventChannel.ConnectAsync(at, ticket, _server.Token("someone-else")));
        using var http = new HttpClient();
        // Without a token the request fails on identity, before the missing upgrade matters.
        var plain = await http.GetAsync(new Uri(at, RealtimePaths.RoomEvents + "?ticket=" + ticket));
        using var noUpgrade = new HttpRequestMessage(HttpMethod.Get, new Uri(at, RealtimePaths.RoomEvents + "?ticket=" + ticket));
        // With the right token the same plain request gets further and fails for not being a
        // WebSocket request.
        noUpgrade.Headers.Authorization = new("Bearer", _server.Token(a.Player));
        var notWebSocket = await http.SendAsync(noUpgrade);
        // the older method's ticket opens a channel too
        var ticket2 = await a.Connection.InvokeAsync<string>(RoomHubMethods.OpenEventChannel);
        // A missing token is refused without spending the ticket, as the next line still opens a
        // channel with it.
        var noToken = await Assert.ThrowsAsync<WebSocketException>(() => TestEventChannel.ConnectAsync(at, ticket2, null));
        using var first = await TestEventChannel.ConnectAsync(at, ticket2, _server.Token(a.Player));
        // The ticket was used by the first channel, so the same player can't open another with it.
        // The first must stay open all the same.
        var again = await Assert.ThrowsAsync<WebSocketException>(() => TestEventChannel.ConnectAsync(at, ticket2, _server.Token(a.Player)));
        var forged = await Assert.ThrowsAsync<WebSocketException>(() => TestEventChannel.ConnectAsync(at, "made-up", _server.Token(a.Player)));

        // A ticket tried by another player is spent; a plain request is refused without spending anything useful.
        Assert.Contains("403", other.Message);
        Assert.Equal(HttpStatusCode.Unauthorized, plain.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, notWebSocket.StatusCode);
        Assert.Contains("WebSocket request is required", await notWebSocket.Content.ReadAsStringAsync());
        Assert.Contains("401", noToken.Message);
        Assert.Equal(WebSocketState.Open, first.State);
        Assert.Contains("403", again.Message);
        Assert.Contains("403", forged.Message);
    }

    [Fact]
    public async Task A_reader_that_falls_too_far_behind_is_dropped_and_the_room_is_told()
    {
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            // The rates are set far above the flood, so the events reach the slow reader's queue
            // instead of being refused at the sender.
            o.EventsPerSecond = 1_000_000;
            o.EventBurst = 1_000_000;
            // The queue holds 65,536 bytes. A message brings 15,000 bytes of text, so the fifth
            // goes over once the sockets take no more.
            o.MaxEventQueueBytes = 64 * 1024;
        });
        var a = await TestRoomClient.ConnectAsync(server, "a");
        var slow = await TestRoomClient.ConnectAsync(server, "slow");
        await a.CreateAsync("r");
        var slowActor = (await slow.JoinAsync("r")).Room!.LocalActorNumber;
        await using var aEvents = await TestEventChannel.OpenAsync(server, a, web: Web);
        // With read: false nobody empties this channel, so its data backs up into the server's
        // queue.
        await using var stalled = await TestEventChannel.OpenAsync(server, slow, read: false, web: Web);
        // Continuations run asynchronously, so the rest of the test does not run inside SignalR's
        // Closed callback.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before the flood starts, since the connection may close while the loop is still
        // sending.
        slow.Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };

        // Far more than the socket buffers on both sides hold, fifteen 1 KB events a message.
        var text = new string('x', 1000);
        // Fifteen texts make 15,000 bytes, which stays under the 16 KB a message may hold.
        var batch = Enumerable.Repeat(RoomEventFrame.Event(175, RoomEventKind.Text, 0, text), 15).ToArray();
        var left = new Task<RoomPlayerInfo>[1];
        // The wait starts before the flood, so the loop can look at it and stop as soon as the
        // room is told.
        left[0] = a.Left.NextAsync(30);
        // The count is just an upper bound, about 60 MB of text. If the wait fails the loop ends
        // too, and the await below raises the error.
        for (var i = 0; i < 4000 && !left[0].IsCompleted; i++) await aEvents.SendAsync(batch);

        Assert.Equal(slowActor, (await left[0]).ActorNumber);
        // The slow player loses its hub connection as well, not just its channel.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
