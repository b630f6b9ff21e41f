/*
 * Sends malformed, oversized or out-of-range arguments to the room, chat and call hubs through
 * SignalR clients, and checks both what the caller gets and that its neighbours can carry on. A
 * theory row holds a hub method, its arguments as raw JSON and the expected outcome. Each test
 * connects fresh clients to the server shared through the fixture, makes the bad call, then runs
 * an ordinary exchange that the others must see. The tests put a random tag in their own player,
 * room and channel names, so rows do not meet on that shared server. Rows that expect Closed lose
 * the caller's connection, so the later checks leave that caller out.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Robustness;

/// <summary>
/// Calls every hub method with arguments no game client sends. The caller gets a clear error or a
/// refusal at once; the room, chat channel or call it belongs to goes on working for the others.
/// </summary>
public sealed class HubBadInputTests(RealtimeServerFixture fixture) : IClassFixture<RealtimeServerFixture>
{
    private RealtimeTestServer Server => fixture.Server;

    /// <summary>
    /// Serialized, so the value already carries its quotes and can be joined into raw JSON as it
    /// stands, either as a value or as a property name. The content is 12,000 characters.
    /// </summary>
    private static readonly string Huge = JsonSerializer.Serialize(new string('x', 12_000));
    /// <summary>
    /// Valid JSON of only 800 characters, so its 400 levels of nesting are the one unusual thing
    /// about it. The depth has to stay below the MaxDepth in Args, or the test would fail before
    /// sending anything.
    /// </summary>
    private static readonly string Deep = new string('[', 400) + new string(']', 400);

    /// <summary>
    /// What the caller is owed: a refusal (error, failed result, refused message); for calls that change
    /// nothing, just an answer; for a frame the protocol cannot read (nested deeper than its reader
    /// allows), the end of that connection only.
    /// </summary>
    public enum Owed { Refusal, Answer, Closed }

    /// <summary>
    /// Checks the state of the connection rather than the failed call, because the call can end
    /// before the client reports itself as disconnected.
    /// </summary>
    private static async Task AssertClosedAsync(HubConnection c)
    {
        // Polls for about 5 seconds at most (100 rounds of 50 ms) and stops early once
        // disconnected; the assertion after the loop then reports whatever state was reached.
        for (var i = 0; i < 100 && c.State != HubConnectionState.Disconnected; i++) await Task.Delay(50);
        Assert.Equal(HubConnectionState.Disconnected, c.State);
    }

    /// <summary>
    /// Makes the call and returns whether it was refused. For Closed the proof is the end of the
    /// connection, checked here, and the returned true carries no further meaning: the tests read
    /// the result only for Refusal.
    /// </summary>
    private static async Task<bool> CallOrCloseAsync(HubConnection c, string method, string args, Owed owed, HubInbox<string>? refusedInbox = null)
    {
        // Refusal and Answer both need a connection that survives, so an exception from a dropped
        // one is left to fail the test.
        if (owed != Owed.Closed) return await CallAsync(c, method, args, refusedInbox);
        // How the call fails depends on the moment the connection drops, so several exception
        // types are accepted, and so is a normal return. A hang is not: WaitAsync throws
        // TimeoutException after 30 seconds, which the filter lets through.
        try { await c.InvokeCoreAsync(method, typeof(JsonElement?), Args(args)).WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (Exception e) when (e is HubException or IOException or TaskCanceledException or InvalidOperationException) { }
        // This decides the outcome, since the call above may have ended in any of the accepted
        // ways.
        await AssertClosedAsync(c);
        return true;
    }

    /// <summary>
    /// Turns a JSON array into one hub argument per element: "[1,2,3]" becomes three arguments,
    /// while "[[null]]" becomes a single list holding null. The raised MaxDepth lets Deep through
    /// on the client side, where the default of 64 would reject it, and Clone detaches each element
    /// from the parsed document.
    /// </summary>
    private static object?[] Args(string json) =>
        JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 1000 }).RootElement.EnumerateArray().Select(e => (object?)e.Clone()).ToArray();

    /// <summary>
    /// Reads a refusal out of a returned value. An "ok" property decides alone, even if "results"
    /// is present too. With "results", one accepted entry is enough to make it no refusal:
    /// [false,true] gives false, [false,false] gives true, and so does an empty array, as All holds
    /// for no elements. Anything else, including a missing result, is not a refusal.
    /// </summary>
    private static bool IsRefusal(JsonElement result) => result.ValueKind switch
    {
        JsonValueKind.Object when result.TryGetProperty("ok", out var ok) => ok.ValueKind == JsonValueKind.False,
        // subscribe: every channel refused
        JsonValueKind.Object when result.TryGetProperty("results", out var r) => r.EnumerateArray().All(x => x.ValueKind == JsonValueKind.False),
        JsonValueKind.False => true,
        _ => false,
    };

    /// <summary>Invokes and answers whether the caller was refused; throws on a hang.</summary>
    private static async Task<bool> CallAsync(HubConnection c, string method, string args, HubInbox<string>? refusedInbox = null)
    {
        // The token ends a call that gets no answer within 30 seconds. The resulting cancellation
        // is not caught below, so a hang fails the test instead of counting as a refusal.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        JsonElement result;
        try
        {
            // A call that returns null yields a default JsonElement, whose kind is Undefined;
            // IsRefusal answers false for it, so the inbox check still gets its turn.
            result = (JsonElement?)await c.InvokeCoreAsync(method, typeof(JsonElement?), Args(args), timeout.Token) ?? default;
        }
        catch (HubException e)
        {
            // An error counts as a refusal only if it tells the caller something; a blank message
            // fails the test.
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            return true;
        }
        if (IsRefusal(result)) return true;
        // A call may return nothing that shows a refusal and have it arrive as a separate message,
        // so an inbox, where the test passes one, is consulted last.
        if (refusedInbox is not null)
        {
            try
            {
                // Waits a short while, as the message can arrive after the call has returned. A
                // timeout means no refusal came, which is the normal end for a row that is owed
                // only an answer.
                Assert.False(string.IsNullOrWhiteSpace(await refusedInbox.NextAsync(2)));
                return true;
            }
            catch (TimeoutException) { }
        }
        return false;
    }

    /// <summary>
    /// Each row is run twice, by a player inside a room and by one who is only in the lobby, so a
    /// Refusal row must be refused in both situations. The number 99999999999 is valid JSON but
    /// lies beyond the 32-bit range, which makes it a test of reading the argument rather than of a
    /// limit on its value.
    /// </summary>
    public static TheoryData<string, string, Owed> RoomCalls() => new()
    {
        { "NoSuchMethod", "[]", Owed.Refusal },
        { RoomHubMethods.JoinLobby, "[1,2,3]", Owed.Refusal },
        { RoomHubMethods.LeaveLobby, "[\"x\"]", Owed.Refusal },
        { RoomHubMethods.LeaveRoom, "[{}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[\"text\"]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[42]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[null]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":" + Huge + ",\"maxPlayers\":4}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"neg\",\"maxPlayers\":-5}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"big\",\"maxPlayers\":99999999999}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"both\",\"maxPlayers\":4,\"customProperties\":{\"k\":{\"int\":1,\"text\":\"a\"}}}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"nullprop\",\"maxPlayers\":4,\"customProperties\":{\"k\":null}}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"deep\",\"maxPlayers\":4,\"customProperties\":" + Deep + "}]", Owed.Closed },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"a\\u0000b\",\"maxPlayers\":4}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"lobby\",\"maxPlayers\":4,\"lobbyProperties\":[null,\"\"]}]", Owed.Refusal },
        { RoomHubMethods.CreateRoom, "[{\"name\":\"hugeprop\",\"maxPlayers\":4,\"customProperties\":{\"k\":{\"text\":" + Huge + "}}}]", Owed.Refusal },
        { RoomHubMethods.JoinRoom, "[42]", Owed.Refusal },
        { RoomHubMethods.JoinRoom, "[{\"a\":1}]", Owed.Refusal },
        { RoomHubMethods.JoinRoom, "[" + Huge + "]", Owed.Refusal },
        { RoomHubMethods.JoinRoom, "[null]", Owed.Refusal },
        { RoomHubMethods.JoinRoom, "[\"no-such-room\"]", Owed.Refusal },
        { RoomHubMethods.JoinRandomRoom, "[\"x\"]", Owed.Refusal },
        { RoomHubMethods.JoinRandomRoom, "[{\"expectedProperties\":{\"k\":{\"int\":\"one\"}}}]", Owed.Refusal },
        { RoomHubMethods.JoinRandomRoom, "[{\"expectedProperties\":{\"k\":{\"int\":1,\"text\":\"a\"}}}]", Owed.Refusal },
        { RoomHubMethods.JoinRandomRoom, "[{\"expectedProperties\":{\"nobody-has-this\":{\"int\":1}},\"maxPlayers\":-1}]", Owed.Refusal },
        { RoomHubMethods.SetRoomFlags, "[\"x\"]", Owed.Refusal },
        { RoomHubMethods.SetRoomFlags, "[{\"isOpen\":\"yes\"}]", Owed.Refusal },
        { RoomHubMethods.SetCustomProperties, "[\"x\"]", Owed.Refusal },
        { RoomHubMethods.SetCustomProperties, "[{\"k\":{\"int\":1,\"text\":\"a\"}}]", Owed.Refusal },
        { RoomHubMethods.SetCustomProperties, "[{\"\":{\"int\":1}}]", Owed.Refusal },
        { RoomHubMethods.SetCustomProperties, "[{" + Huge + ":{\"int\":1}}]", Owed.Refusal },
        { RoomHubMethods.SetCustomProperties, "[{\"k\":{\"text\":" + Huge + "}}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[\"x\"]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[null]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":-1}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":256}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":99999999999}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":1}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":174,\"kind\":99}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":174,\"kind\":2,\"text\":null}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":174,\"kind\":2,\"text\":" + Huge + "}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":174,\"kind\":1,\"intValue\":1e99}]", Owed.Refusal },
        { RoomHubMethods.RaiseEvent, "[{\"code\":174,\"kind\":2,\"text\":\"\\u202e\\u0000\\ufeff\"}]", Owed.Answer },
    };

    /// <summary>
    /// A full room of three (a, b, c) and an outsider d connected to the lobby. a and d make the bad
    /// call; afterwards b's event still reaches a and c, nobody left, and d can still join a room.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomCalls))]
    public async Task A_bad_room_call_is_refused_and_the_room_goes_on(string method, string args, Owed owed)
    {
        // Eight hex digits keep this row's players and rooms apart from those of the other rows on
        // the same server.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(Server, "a" + tag);
        var b = await TestRoomClient.ConnectAsync(Server, "b" + tag);
        var c = await TestRoomClient.ConnectAsync(Server, "c" + tag);
        var d = await TestRoomClient.ConnectAsync(Server, "d" + tag);
        // The size of 3 is used up by a, b and c, so d stays outside for the whole test.
        Assert.True((await a.CreateAsync("room-" + tag, 3)).Ok);
        Assert.True((await b.JoinAsync("room-" + tag)).Ok);
        Assert.True((await c.JoinAsync("room-" + tag)).Ok);
        await d.JoinLobbyAsync();

        // The same arguments go out from a member and from an outsider. In a Closed row both of
        // these connections end, which is why d is not used again there.
        foreach (var caller in new[] { a, d })
        {
            // The Refused inbox is passed along because a room call may report its refusal by
            // message instead of by result.
            var refused = await CallOrCloseAsync(caller.Connection, method, args, owed, caller.Refused);
            // The failure text cuts the arguments at 80 characters, so a row built on Huge stays
            // readable.
            if (owed == Owed.Refusal) Assert.True(refused, $"{caller.Player}: {method} {args[..Math.Min(80, args.Length)]} was not refused");
            // Being refused must not cost the caller its connection.
            if (owed != Owed.Closed) Assert.Equal(HubConnectionState.Connected, caller.Connection.State);
        }

        // b made no bad call, so its event shows whether the room itself still works.
        await b.RaiseAsync(174, 5);
        // After a Closed row a can receive nothing, so only c is asked. The filter on kind
        // matters: the row that is owed just an answer raises the same code 174 with text, and
        // that event may be waiting in the inbox ahead of this one.
        foreach (var other in owed == Owed.Closed ? new[] { c } : new[] { a, c })
        {
            var e = await other.Events.NextAsync(e => e.Code == 174 && e.Kind == RoomEventKind.Int);
            Assert.Equal(5, e.IntValue);
        }
        // Here a has dropped out, and c must be told so by name. The remaining checks do not
        // apply, as they expect nobody to have left and d to be connected.
        if (owed == Owed.Closed)
        {
            Assert.Equal("a" + tag, (await c.Left.NextAsync()).NickName);
            return;
        }
        // Looks briefly for departures that should not exist; a refused call must not remove its
        // caller from the room.
        Assert.Empty(await c.Left.DrainAsync(0.1));
        // Shows that d's connection still does useful work after its own bad call.
        Assert.True((await d.CreateAsync("after-" + tag, 2)).Ok);
    }

    /// <summary>
    /// "{ch}" stands for the channel of the running case, whose name is random and so cannot be
    /// written in a row. The Subscribe row with four unusable names passes one list, and counts as
    /// refused only if each of the four is turned down. The two "[[null]]" rows that are owed an
    /// Answer name nothing to remove, so they need no refusal.
    /// </summary>
    public static TheoryData<string, string, Owed> ChatCalls() => new()
    {
        { "NoSuchMethod", "[1]", Owed.Refusal },
        { ChatHubMethods.Subscribe, "[\"x\"]", Owed.Refusal },
        { ChatHubMethods.Subscribe, "[[null,\"\"," + Huge + ",\"a\\u0000b\"]]", Owed.Refusal },
        { ChatHubMethods.Subscribe, "[" + Deep + "]", Owed.Closed },
        { ChatHubMethods.Unsubscribe, "[[null,42]]", Owed.Refusal },
        { ChatHubMethods.Unsubscribe, "[[null]]", Owed.Answer },
        { ChatHubMethods.Publish, "[null,\"m\"]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\",null]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\"," + Huge + "]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"not-subscribed\",\"m\"]", Owed.Refusal },
        { ChatHubMethods.Publish, "[1,2]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\"]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\",\"\\u0000\\u202e\"]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\",\"line\\nbreak\"]", Owed.Refusal },
        { ChatHubMethods.Publish, "[\"{ch}\",\"a\\u202eb\"]", Owed.Answer },
        { ChatHubMethods.SendPrivateMessage, "[\"someone\",\"bell\\u0007\"]", Owed.Refusal },
        { ChatHubMethods.SendPrivateMessage, "[null,\"m\"]", Owed.Refusal },
        { ChatHubMethods.SendPrivateMessage, "[\"\",\"m\"]", Owed.Refusal },
        { ChatHubMethods.SendPrivateMessage, "[" + Huge + ",\"m\"]", Owed.Refusal },
        { ChatHubMethods.SendPrivateMessage, "[\"someone\",{\"a\":1}]", Owed.Refusal },
        { ChatHubMethods.SetOnlineStatus, "[99]", Owed.Refusal },
        { ChatHubMethods.SetOnlineStatus, "[-1]", Owed.Refusal },
        { ChatHubMethods.SetOnlineStatus, "[\"x\"]", Owed.Refusal },
        { ChatHubMethods.SetOnlineStatus, "[1e99]", Owed.Refusal },
        { ChatHubMethods.SetOnlineStatus, "[null]", Owed.Refusal },
        { ChatHubMethods.AddFriends, "[null]", Owed.Refusal },
        { ChatHubMethods.AddFriends, "[[null]]", Owed.Refusal },
        { ChatHubMethods.AddFriends, "[[\"\"]]", Owed.Refusal },
        { ChatHubMethods.AddFriends, "[[" + Huge + "]]", Owed.Refusal },
        { ChatHubMethods.AddFriends, "[\"x\"]", Owed.Refusal },
        { ChatHubMethods.RemoveFriends, "[{\"a\":1}]", Owed.Refusal },
        { ChatHubMethods.RemoveFriends, "[[null]]", Owed.Answer },
    };

    /// <summary>a and b share a channel; a makes the bad call; b's message still reaches both.</summary>
    [Theory]
    [MemberData(nameof(ChatCalls))]
    public async Task A_bad_chat_call_is_refused_and_the_channel_goes_on(string method, string args, Owed owed)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var channel = "ch-" + tag;
        var a = await TestChatClient.ConnectAsync(Server, "a" + tag);
        var b = await TestChatClient.ConnectAsync(Server, "b" + tag);
        // Both subscribe before the bad call, so the later message tests subscriptions that
        // already existed.
        await a.SubscribeAsync(channel);
        await b.SubscribeAsync(channel);

        // No inbox is passed, so a chat refusal has to show in the error or in the result. Replace
        // leaves rows without the placeholder unchanged.
        var refused = await CallOrCloseAsync(a.Connection, method, args.Replace("{ch}", channel), owed);
        if (owed == Owed.Refusal) Assert.True(refused, $"{method} {args[..Math.Min(80, args.Length)]} was not refused");
        if (owed != Owed.Closed) Assert.Equal(HubConnectionState.Connected, a.Connection.State);

        Assert.True((await b.PublishAsync(channel, "still here")).Ok);
        // A publisher receives its own message too, so b is expected in both cases and a only
        // while connected. The filter skips a message the bad call may itself have published, and
        // Single requires that the text came in a batch of its own.
        foreach (var who in owed == Owed.Closed ? new[] { b } : new[] { a, b })
            Assert.Equal("still here", (await who.Messages.NextAsync(m => m.Messages.Contains("still here"))).Messages.Single());
    }

    /// <summary>
    /// The two uid rows fall on either side of what an unsigned 32-bit number can hold: -1 is below
    /// zero and 99999999999 is above 4294967295.
    /// </summary>
    public static TheoryData<string, string, Owed> CallCalls() => new()
    {
        { "NoSuchMethod", "[]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[\"x\"]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[null]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{}]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{\"channelName\":" + Huge + "}]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{\"channelName\":\"a\\u0000b\"}]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{\"channelName\":\"c\",\"uid\":-1}]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{\"channelName\":\"c\",\"uid\":99999999999}]", Owed.Refusal },
        { CallHubMethods.JoinChannel, "[{\"channelName\":\"c\",\"info\":" + Deep + "}]", Owed.Closed },
        { CallHubMethods.SetMedia, "[\"x\"]", Owed.Refusal },
        { CallHubMethods.SetMedia, "[{\"audioEnabled\":\"yes\"}]", Owed.Refusal },
        { CallHubMethods.SetMedia, "[null]", Owed.Refusal },
        { CallHubMethods.LeaveChannel, "[1]", Owed.Refusal },
    };

    /// <summary>a and b are in a call; a makes the bad call; a third user joining is still seen by both.</summary>
    [Theory]
    [MemberData(nameof(CallCalls))]
    public async Task A_bad_call_hub_call_is_refused_and_the_call_goes_on(string method, string args, Owed owed)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var channel = "call-" + tag;
        // Keeps each connection together with its inboxes, in the order a, b, c. All three connect
        // now, but c joins the channel only after the bad call.
        var engines = new List<(HubConnection C, HubInbox<CallUser> Joined, HubInbox<CallUserOffline> Offline)>();
        foreach (var p in new[] { "a", "b", "c" })
        {
            var c = Server.Build(RealtimePaths.CallsHub, Server.Token(p + tag), "app=test-calls");
            // The inboxes are attached before the connection starts, so no notice can arrive
            // before there is a handler for it.
            engines.Add((c, new HubInbox<CallUser>(c, CallClientMethods.UserJoined), new HubInbox<CallUserOffline>(c, CallClientMethods.UserOffline)));
            await c.StartAsync();
        }
        var (a, aJoined, _) = engines[0];
        var (b, bJoined, bOffline) = engines[1];
        Assert.True((await a.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, "", 0, true, true))).Ok);
        Assert.True((await b.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, "", 0, true, true))).Ok);
        // Takes b's arrival out of a's inbox. Left there, it would be read in place of c's arrival
        // at the end.
        await aJoined.NextAsync();

        var refused = await CallOrCloseAsync(a, method, args, owed);
        if (owed == Owed.Refusal) Assert.True(refused, $"{method} {args[..Math.Min(80, args.Length)]} was not refused");
        // In a Closed row the wait has to come before c joins, or the user count below could still
        // include a.
        if (owed != Owed.Closed) Assert.Equal(HubConnectionState.Connected, a.State);
        else await bOffline.NextAsync(); // the service has let a go

        var third = await engines[2].C.InvokeAsync<JoinChannelResult>(CallHubMethods.JoinChannel, new JoinChannelRequest(channel, "", 0, true, false));
        Assert.True(third.Ok);
        // The result lists the users who were there before c: a and b normally, only b once a has
        // gone. The newcomer is not counted.
        Assert.Equal(owed == Owed.Closed ? 1 : 2, third.Users.Length);
        if (owed != Owed.Closed) Assert.Equal("c" + tag, (await aJoined.NextAsync()).PlayerId);
        // b came after a and so was told of no earlier arrival; the first notice in its inbox must
        // be c's.
        Assert.Equal("c" + tag, (await bJoined.NextAsync()).PlayerId);
    }

    public static TheoryData<string> Hubs() => new() { RealtimePaths.RoomsHub, RealtimePaths.ChatHub, RealtimePaths.CallsHub };

    /// <summary>A message over the size bound ends the sender's connection, and only that one.</summary>
    [Theory]
    [MemberData(nameof(Hubs))]
    public async Task An_oversized_message_closes_only_its_own_connection(string hub)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        // One query string serves all three hubs, so it carries both the version and the app
        // value.
        var query = "version=" + RealtimeTestServer.Version + "&app=test-calls";
        var bad = Server.Build(hub, Server.Token("a" + tag), query);
        var good = Server.Build(hub, Server.Token("b" + tag), query);
        var closed = new TaskCompletionSource();
        // Attached before the start so the event cannot be missed. The reason for closing is
        // ignored, because the connection may end with or without an error.
        bad.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await bad.StartAsync();
        await good.StartAsync();

        // The calls hub takes messages as large as a picture frame.
        var limit = hub == RealtimePaths.CallsHub
            ? Math.Max(Server.Options.MaxMessageBytes, Server.Options.MaxCallVideoFrameBytes + 1024)
            : Server.Options.MaxMessageBytes;
        // Not awaited, since the send itself may fail when the server drops the connection; the
        // Closed event is what counts. Each 'x' takes one byte in UTF-8, so the argument alone
        // exceeds the limit by 100 bytes, whatever the envelope adds.
        _ = bad.SendAsync("Anything", new string('x', (int)limit + 100));
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HubConnectionState.Connected, good.State);
        // The state alone could be out of date, so a round trip proves the other connection is
        // alive: an unknown method must still bring back an error.
        var stillThere = await CallAsync(good, "NoSuchMethod", "[]");
        Assert.True(stillThere);
    }
}
