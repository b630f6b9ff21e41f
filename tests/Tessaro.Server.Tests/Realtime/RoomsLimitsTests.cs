/*
 * Checks the limits of the realtime server over live connections: the content and rate of events,
 * message size, room requests, room count, and connections per player, address, hub and server. A
 * test lowers the options it needs, goes past the limit through TestRoomClient or a bare hub
 * connection, and then shows that whoever stayed inside the limit is still served. Refused events
 * come back as separate messages on the sender's Refused queue, while refused calls and
 * connections show as a result, an exception or a closing reason. A place is given back only after
 * the server has handled a disconnect, so tests that reuse one retry in a loop.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>Each test runs its own server with low bounds, so the bounds are reached quickly.</summary>
public sealed class RoomsLimitsTests
{
    /// <summary>
    /// Starts the server and puts two members in room "r": a creates it and is actor 1, b joins as
    /// actor 2, so the next to join is actor 3. The server is handed over running, and the caller
    /// must dispose it.
    /// </summary>
    private static async Task<(RealtimeTestServer server, TestRoomClient a, TestRoomClient b)> RoomOfTwo(Action<Server.Realtime.RealtimeOptions> configure, TimeProvider? clock = null)
    {
        var server = await RealtimeTestServer.StartAsync(configure, clock);
        var a = await TestRoomClient.ConnectAsync(server, "a");
        var b = await TestRoomClient.ConnectAsync(server, "b");
        await a.CreateAsync("r", 4);
        await b.JoinAsync("r");
        // Takes b's arrival off a's queue, so a test starts only when a has been told of b.
        await a.Joined.NextAsync();
        return (server, a, b);
    }

    /// <summary>
    /// Pairs each bad event with a part of the reason expected for it. The 17-character text relies
    /// on the limit of 16 set in the test, so the two must change together. 300 and -1 lie on
    /// either side of the byte range 0 to 255, and the cast makes a kind that the server is
    /// expected not to know.
    /// </summary>
    public static TheoryData<RaiseEventRequest, string> BadEvents() => new()
    {
        { new RaiseEventRequest(175, RoomEventKind.Text, 0, new string('x', 17)), "longer than 16" },
        { new RaiseEventRequest(99, RoomEventKind.None, 0, null), "Unknown event code 99" },
        { new RaiseEventRequest(300, RoomEventKind.Int, 1, null), "not a byte" },
        { new RaiseEventRequest(-1, RoomEventKind.Int, 1, null), "not a byte" },
        { new RaiseEventRequest(175, RoomEventKind.Text, 0, null), "needs a text" },
        { new RaiseEventRequest(175, (RoomEventKind)7, 0, "x"), "Unknown content kind" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task A_bad_event_is_dropped_with_a_reason_and_the_room_goes_on(RaiseEventRequest bad, string reason)
    {
        var (server, a, b) = await RoomOfTwo(o => o.MaxEventTextLength = 16);
        await using var _ = server;

        // SendAsync does not wait for a result from the hub, so the reason has to be read from the
        // Refused queue.
        await a.Connection.SendAsync(RoomHubMethods.RaiseEvent, bad);
        Assert.Contains(reason, await a.Refused.NextAsync());
        // This text has 6 characters and fits the limit. It follows the bad event on the same
        // connection, so a bad event that had been passed on would reach b first and fail the
        // comparison below.
        await a.RaiseAsync(175, "fine;a");

        Assert.Equal("fine;a", (await b.Events.NextAsync()).Text);
        Assert.Empty(await b.Events.DrainAsync(0.2));
    }

    [Fact]
    public async Task An_event_raised_outside_a_room_is_refused()
    {
        await using var server = await RealtimeTestServer.StartAsync();
        var a = await TestRoomClient.ConnectAsync(server, "loner");
        await a.RaiseAsync(174);
        Assert.Equal("Not in a room", await a.Refused.NextAsync());
    }

    [Fact]
    public async Task A_flood_over_the_rate_limit_is_dropped_and_the_sender_recovers()
    {
        // The sender may spend 5 events at once and then earns 2 per second.
        var (server, a, b) = await RoomOfTwo(o => { o.EventsPerSecond = 2; o.EventBurst = 5; });
        await using var _ = server;

        for (var i = 0; i < 40; i++) await a.RaiseAsync(172, i);
        var delivered = (await b.Events.DrainAsync(0.5)).Select(e => e.IntValue).ToList();

        // At least the burst of 5 must arrive. The upper end of 12 allows for 7 earned events,
        // which is 3.5 seconds of refill, so a slow machine does not fail the test.
        Assert.InRange(delivered.Count, 5, 12);
        // Dropped events may leave gaps in the numbers, but those that arrive must still be in
        // ascending order.
        Assert.Equal(delivered.Order(), delivered);
        Assert.Contains("Too many events", await a.Refused.NextAsync());

        // At 2 events per second, 700 ms earns 1.4 events, enough for the single one sent next.
        await Task.Delay(700);
        await a.RaiseAsync(172, 1000);
        Assert.Equal(1000, (await b.Events.NextAsync()).IntValue);
    }

    [Fact]
    public async Task The_event_limit_refills_as_the_server_clock_moves_and_not_otherwise()
    {
        // With a clock that stands still the refill is exact, so the test can compare full lists
        // instead of a range.
        var clock = new SteppedClock();
        var (server, a, b) = await RoomOfTwo(o => { o.EventsPerSecond = 10; o.EventBurst = 3; }, clock);
        await using var _ = server;

        // Events 0, 1 and 2 use up the burst of 3, and 3 and 4 are refused, which gives the two
        // refusals counted below.
        for (var i = 0; i < 5; i++) await a.RaiseAsync(172, i);
        Assert.Equal([0, 1, 2], (await b.Events.DrainAsync(0.5)).Select(e => e.IntValue));
        // Draining also empties the queue, so the refusal read next can only belong to event 5.
        Assert.Equal(2, (await a.Refused.DrainAsync(0.3)).Count(r => r.Contains("Too many events")));

        // However long the test waits, a stopped clock gives no token back.
        await a.RaiseAsync(172, 5);
        Assert.Contains("Too many events", await a.Refused.NextAsync());

        // A second of the server's clock refills the bucket up to its burst, no more.
        clock.Advance(TimeSpan.FromSeconds(1));
        // One second at 10 per second would earn 10 events, but the burst caps it at 3: 10, 11 and
        // 12 pass and 13 does not.
        for (var i = 10; i < 14; i++) await a.RaiseAsync(172, i);
        Assert.Equal([10, 11, 12], (await b.Events.DrainAsync(0.5)).Select(e => e.IntValue));
    }

    [Fact]
    public async Task A_message_over_the_size_bound_closes_only_that_connection()
    {
        // The text limit is raised far above the 4000 characters sent, so only the 2048-byte
        // message bound can stop the event.
        var (server, a, b) = await RoomOfTwo(o => { o.MaxMessageBytes = 2048; o.MaxEventTextLength = 100_000; });
        await using var _ = server;

        // The handler is attached before the send, so the closing cannot be missed. The
        // asynchronous continuation option keeps the rest of the test from running inside the
        // Closed handler.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        b.Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await b.RaiseAsync(175, new string('x', 4000));
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal("b", (await a.Left.NextAsync()).NickName);
        var c = await TestRoomClient.ConnectAsync(server, "c");
        Assert.True((await c.JoinAsync("r")).Ok);
        // The newcomer gets number 3, so b's number 2 is not given out again. Since this is the
        // first event a reads, it also shows that b's oversized one was never passed on.
        await c.RaiseAsync(179, 0);
        Assert.Equal(3, (await a.Events.NextAsync()).SenderActorNumber);
    }

    /// <summary>
    /// Each row breaks one rule, and the figures sit just past the limits set in the test: 5
    /// players against 4, a name of 9 characters against 8, a text of 33 against 32, 3 properties
    /// against 2. A null room name is allowed, so rows that use it fail for their other field.
    /// </summary>
    public static TheoryData<CreateRoomRequest?, string> BadRooms() => new()
    {
        { null, "Missing" },
        { new CreateRoomRequest(null, 0, null, null), "Maximum players" },
        { new CreateRoomRequest(null, 5, null, null), "Maximum players" },
        { new CreateRoomRequest(new string('n', 9), 2, null, null), "room name" },
        { new CreateRoomRequest("bad\nname", 2, null, null), "room name" },
        { new CreateRoomRequest(null, 2, new() { ["m"] = new RoomPropertyValue(1, "both") }, null), "exactly one" },
        { new CreateRoomRequest(null, 2, new() { ["m"] = new RoomPropertyValue(null, null) }, null), "exactly one" },
        { new CreateRoomRequest(null, 2, new() { ["m"] = RoomPropertyValue.Of(new string('t', 33)) }, null), "longer than 32" },
        { new CreateRoomRequest(null, 2, new() { ["a"] = RoomPropertyValue.Of(1), ["b"] = RoomPropertyValue.Of(2), ["c"] = RoomPropertyValue.Of(3) }, null), "At most 2" },
        { new CreateRoomRequest(null, 2, null, [""]), "property name" },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public async Task A_bad_room_request_fails_with_a_message_and_creates_nothing(CreateRoomRequest? request, string message)
    {
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            o.MaxPlayersPerRoom = 4;
            o.MaxRoomNameLength = 8;
            o.MaxCustomProperties = 2;
            o.MaxPropertyTextLength = 32;
        });
        var a = await TestRoomClient.ConnectAsync(server, "a");
        var watcher = await TestRoomClient.ConnectAsync(server, "w");
        await watcher.JoinLobbyAsync();

        // The hub is called directly because the request itself may be null.
        var result = await a.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, request);

        Assert.False(result.Ok);
        Assert.Equal(RoomErrorCodes.InvalidRequest, result.ErrorCode);
        Assert.Contains(message, result.Message);
        // Joining the lobby again returns the current room list, which must still be empty after
        // the failed request.
        Assert.Empty(await watcher.JoinLobbyAsync());
        // The same client can then create a valid room, so the failure has not left it counted as
        // a member somewhere.
        Assert.True((await a.CreateAsync("ok", 2)).Ok);
    }

    [Fact]
    public async Task Malformed_calls_fail_for_the_caller_only()
    {
        var (server, a, b) = await RoomOfTwo(_ => { });
        await using var _ = server;

        // JoinRoom takes a room name, so an object and a surplus argument cannot be bound, and the
        // call fails before the hub method runs.
        await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, new { nonsense = 1 }, 2));
        await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync<object>("NoSuchMethod"));
        await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync<object>(RoomHubMethods.RaiseEvent, "text instead of an event"));
        // A null argument can be bound, so here the method does run and answers with an error code
        // instead of an exception. The cast makes the null one argument of the call.
        var nullProps = await a.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetCustomProperties, (object?)null);
        Assert.Equal(RoomErrorCodes.InvalidRequest, nullProps.ErrorCode);

        // After four failed calls a is still connected and in the room, since b receives its
        // event.
        await a.RaiseAsync(174);
        Assert.Equal(174, (await b.Events.NextAsync()).Code);
    }

    [Fact]
    public async Task The_room_count_is_bounded()
    {
        await using var server = await RealtimeTestServer.StartAsync(o => o.MaxRooms = 2);
        // Three different players are used, so no limit per player can be the cause of the
        // refusal.
        var clients = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => TestRoomClient.ConnectAsync(server, "p" + i)));
        Assert.True((await clients[0].CreateAsync(null)).Ok);
        Assert.True((await clients[1].CreateAsync(null)).Ok);

        var third = await clients[2].CreateAsync(null);
        Assert.Equal(RoomErrorCodes.TooManyRooms, third.ErrorCode);

        // The first client is alone in its room, so the room ends when it leaves, and the third
        // client's next attempt finds a free place without any retry.
        await clients[0].LeaveAsync();
        Assert.True((await clients[2].CreateAsync(null)).Ok);
    }

    [Fact]
    public async Task Connections_per_player_are_bounded()
    {
        await using var server = await RealtimeTestServer.StartAsync(o => o.MaxConnectionsPerPlayer = 1);
        var first = await TestRoomClient.ConnectAsync(server, "dup");

        var second = server.Build(RealtimePaths.RoomsHub, server.Token("dup"), "version=1.4");
        Assert.Contains("Too many connections", await RealtimeAccessTests.ClosedReason(second));

        await first.Connection.StopAsync();
        // The server frees the slot when it has handled the disconnect, a moment after the client has stopped.
        RoomInfo[]? lobby = null;
        // Tries up to 50 times with 100 ms between failures. An attempt counts only when the lobby
        // call answers, so a connection that starts and is then closed by the server is tried
        // again.
        for (var attempt = 0; attempt < 50 && lobby is null; attempt++)
        {
            try { lobby = await (await TestRoomClient.ConnectAsync(server, "dup")).JoinLobbyAsync(); }
            catch (Exception e) when (e is HubException or InvalidOperationException or IOException) { await Task.Delay(100); }
        }
        Assert.NotNull(lobby);
    }

    /// <summary>Lets a stalled member fall behind far more than the socket buffers hold: it is dropped, the others get every event in order.</summary>
    internal static void StalledOptions(Server.Realtime.RealtimeOptions o)
    {
        o.MaxQueuedMessagesPerConnection = 256;
        // Set far above the roughly 16,000 events the test sends, so the rate limit drops none and
        // the readers can expect an unbroken sequence.
        o.EventsPerSecond = 1_000_000;
        o.EventBurst = 1_000_000;
        // only the bound may cut it, not the transport giving up on a blocked write
        o.SocketSendTimeout = TimeSpan.FromMinutes(10);
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_dropped_and_the_others_events_keep_flowing()
    {
        await using var server = await RealtimeTestServer.StartAsync(StalledOptions);
        await StalledMemberIsDroppedAsync(server, "stall-room");
    }

    /// <summary>
    /// Runs the scenario on a server the caller has started, which needs options like those of
    /// StalledOptions. The order of joining matters: reader-a is actor 1, the stalled member 2 and
    /// reader-b 3, and the checks at the end expect number 2 to leave.
    /// </summary>
    internal static async Task StalledMemberIsDroppedAsync(RealtimeTestServer server, string room)
    {
        var a = await TestRoomClient.ConnectAsync(server, "reader-a");
        Assert.True((await a.CreateAsync(room, 4)).Ok);
        await using var stalled = await StalledRoomClient.JoinAsync(server, "stalled", room);
        var b = await TestRoomClient.ConnectAsync(server, "reader-b");
        Assert.True((await b.JoinAsync(room)).Ok);

        // far more than the socket buffers between the server and the member that does not read can hold;
        // b reads each batch before the next is sent, so only the stalled member falls behind
        var padding = new string('e', 990);
        // The number of the next event, carried on across batches, so b checks one continuous
        // sequence.
        var next = 0;
        async Task SendAndCheckAsync(int batch)
        {
            for (var i = 0; i < batch; i++) await a.RaiseAsync(175, (next + i).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + padding);
            for (var i = 0; i < batch; i++)
            {
                var text = (await b.Events.NextAsync()).Text ?? "";
                // The number stands before the first semicolon and the padding after it. A lost,
                // repeated or swapped event would make this comparison fail.
                Assert.Equal((next + i).ToString(System.Globalization.CultureInfo.InvariantCulture), text[..text.IndexOf(';')]);
            }
            next += batch;
        }
        // 160 rounds of 100 events of about 1 KB each put some 16 MB in the way of the stalled
        // member.
        for (var round = 0; round < 160; round++) await SendAndCheckAsync(100);

        Assert.Equal(new RoomPlayerInfo(2, "stalled"), await b.Left.NextAsync());
        Assert.Equal(new RoomPlayerInfo(2, "stalled"), await a.Left.NextAsync());
        // Events 16000 to 16009 show that the room still works after the member was dropped.
        await SendAndCheckAsync(10);
        Assert.Equal(HubConnectionState.Connected, b.Connection.State);
    }

    [Fact]
    public async Task Connections_of_one_address_are_bounded_across_hubs_and_plain_requests_still_answer()
    {
        await using var server = await RealtimeTestServer.StartAsync(o => o.MaxConnectionsPerAddress = 2);
        // The two places are taken by different players on different hubs, so only the address
        // they share can cause the next refusal.
        var rooms = await TestRoomClient.ConnectAsync(server, "addr-1");
        await server.ConnectAsync(RealtimePaths.ChatHub, "addr-2");

        var refused = server.Build(RealtimePaths.CallsHub, server.Token("addr-3"), "app=test-calls");
        await Assert.ThrowsAnyAsync<Exception>(() => refused.StartAsync());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using (var health = await http.GetAsync("/health")) health.EnsureSuccessStatusCode();

        // a closed connection gives its place back once its request has ended on the server
        await rooms.Connection.StopAsync();
        // The loop ends with the first successful start. From attempt 50 on the filter no longer
        // catches, so the last error fails the test instead of being retried for ever.
        for (var attempt = 0; ; attempt++)
        {
            var again = server.Build(RealtimePaths.CallsHub, server.Token("addr-3"), "app=test-calls");
            try
            {
                await again.StartAsync();
                break;
            }
            catch (Exception) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// The first value chooses which of the two bounds is set to 2, and the second is passed on as
    /// the web setting of the event channel.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public async Task The_room_event_channel_counts_against_the_address_and_player_connection_bounds(bool perAddress, bool web)
    {
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            if (perAddress) o.MaxConnectionsPerAddress = 2;
            else o.MaxConnectionsPerPlayerOnAllHubs = 2;
        });
        var rooms = await TestRoomClient.ConnectAsync(server, "evcap");
        await using var events = await TestEventChannel.OpenAsync(server, rooms, web: web);

        // the open channel took the second place: a hub connection is refused now
        var chat = server.Build(RealtimePaths.ChatHub, server.Token("evcap"), null);
        // The two bounds show differently to the client: over the address bound the start itself
        // fails, over the player bound the connection is closed with a reason.
        if (perAddress) await Assert.ThrowsAnyAsync<Exception>(() => chat.StartAsync());
        else Assert.Contains("Too many connections for this player", await RealtimeAccessTests.ClosedReason(chat));
        // and so is a further channel, before its socket is accepted
        var offer = await rooms.Connection.InvokeAsync<EventChannelOffer>(RoomHubMethods.OfferEventChannel);
        // The refusal is an HTTP status given in place of the WebSocket upgrade, so the client
        // sees it only as a WebSocketException whose message holds 429.
        var refused = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() =>
            TestEventChannel.ConnectAsync(TestEventChannel.At(server.InstanceOf(rooms.Connection), offer, web), offer.Ticket, server.Token("evcap")));
        Assert.Contains("429", refused.Message);
        // once the channel closes its place is free again: the chat connection gets in
        await events.DisposeAsync();
        for (var attempt = 0; ; attempt++)
        {
            var again = server.Build(RealtimePaths.ChatHub, server.Token("evcap"), null);
            try
            {
                await again.StartAsync();
                break;
            }
            catch (Exception) when (attempt < 50)
            {
                await again.DisposeAsync();
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task A_player_holds_a_bounded_number_of_connections_on_all_hubs_together()
    {
        await using var server = await RealtimeTestServer.StartAsync(o => o.MaxConnectionsPerPlayerOnAllHubs = 2);
        await TestRoomClient.ConnectAsync(server, "many");
        var chat = await server.ConnectAsync(RealtimePaths.ChatHub, "many");

        // This player has nothing open on the calls hub yet, so the refusal must come from the
        // count over all hubs.
        var third = server.Build(RealtimePaths.CallsHub, server.Token("many"), "app=test-calls");
        Assert.Contains("Too many connections for this player", await RealtimeAccessTests.ClosedReason(third));
        // another player is not affected, and a refused connection takes no place
        await server.ConnectAsync(RealtimePaths.CallsHub, "other", "app=test-calls");
        await chat.StopAsync();
        for (var attempt = 0; ; attempt++)
        {
            var again = server.Build(RealtimePaths.CallsHub, server.Token("many"), "app=test-calls");
            try
            {
                await again.StartAsync();
                break;
            }
            catch (Exception) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task At_the_connection_limits_new_sockets_are_refused_while_health_and_sign_in_answer()
    {
        // MaxConnections applies to each hub by itself and MaxWebSockets to the whole server. Two
        // rooms connections fill that hub while a third socket is still free, and the chat
        // connection then takes it.
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            o.MaxConnections = 2;
            o.MaxWebSockets = 3;
        });
        await server.ConnectAsync(RealtimePaths.RoomsHub, "full-1", "version=1.4");
        await server.ConnectAsync(RealtimePaths.RoomsHub, "full-2", "version=1.4");
        Assert.Contains("The service is full", await RealtimeAccessTests.ClosedReason(server.Build(RealtimePaths.RoomsHub, server.Token("full-3"), "version=1.4")));
        await server.ConnectAsync(RealtimePaths.ChatHub, "full-3");
        // the web server's own bound: no fourth WebSocket at all
        await Assert.ThrowsAnyAsync<Exception>(() => server.Build(RealtimePaths.CallsHub, server.Token("full-4"), "app=test-calls").StartAsync());

        // Plain HTTP requests use no WebSocket, so both the health check and the creation of a
        // player must succeed with every socket taken.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using (var health = await http.GetAsync("/health")) health.EnsureSuccessStatusCode();
        var api = new Tessaro.Server.Tests.Accounts.TestApi(http);
        var player = await api.NewPlayerAsync();
        Assert.False(string.IsNullOrEmpty(player.SessionTicket));
    }

    [Theory]
    [InlineData(RealtimePaths.RoomsHub)]
    [InlineData(RealtimePaths.ChatHub)]
    [InlineData(RealtimePaths.CallsHub)]
    public async Task Connections_of_a_hub_are_bounded_in_total(string hub)
    {
        await using var server = await RealtimeTestServer.StartAsync(o => o.MaxConnections = 1);
        await server.ConnectAsync(hub, "first", "version=1.4");
        // A different player connects second, so the refusal comes from the hub's total and not
        // from a limit per player.
        var second = server.Build(hub, server.Token("second"), "version=1.4");
        Assert.Contains("The service is full", await RealtimeAccessTests.ClosedReason(second));
    }

    [Fact]
    public async Task A_dead_connection_is_dropped_within_seconds_and_the_others_are_told()
    {
        await using var server = await RealtimeTestServer.StartAsync(o =>
        {
            o.KeepAliveInterval = TimeSpan.FromMilliseconds(300);
            o.ClientTimeout = TimeSpan.FromSeconds(3);
        });
        var dead = await TestRoomClient.ConnectAsync(server, "dead", silent: true);
        // The silent client creates the room, so it is actor 1 and the master. Its loss must
        // therefore cause two notices: that it left, and that actor 2 is now master.
        await dead.CreateAsync("d", 4);
        var alive = await TestRoomClient.ConnectAsync(server, "alive");
        await alive.JoinAsync("d");
        // The live one keeps talking (and so keeps its connection); the silent one is dropped. The
        // wait is only a limit: the server's own time-out decides when.
        var left = alive.Left.NextAsync();
        Assert.Equal(new RoomPlayerInfo(1, "dead"), await left);
        Assert.Equal(new MasterClientChange(2), await alive.Master.NextAsync());
    }
}
