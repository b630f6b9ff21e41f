/*
 * Takes room clients through lobby, create, join, events, pause and leave, and compares the
 * callbacks they record. InLobby builds a client of the wanted kind through Make, brings it to the
 * lobby and returns it with its recorder; a scenario then makes a call and pumps until the
 * expected line or state shows up. Two scenarios are for the network alone, the event channel and
 * the bad token. xUnit creates a new instance for each case, so the harness and the in-process hub
 * start empty and room names can repeat between cases.
 */
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>The networked client and the in-process one keep the same contract; each scenario runs on both.</summary>
public sealed class RoomServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the in-process clients of one case, which could not meet if each had a hub of its
    /// own.
    /// </summary>
    private readonly InProcessRoomHub _local = new();
    private ClientHarness _h = null!;

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private IRoomService Make(string kind) =>
        kind == "network" ? _h.Rooms() : new InProcessRoomService(_local, _h.Engine);

    /// <summary>
    /// The type test lets a scenario pass services of either kind without knowing which of them can
    /// be disposed.
    /// </summary>
    private static async Task Dispose(params IRoomService[] services)
    {
        foreach (var s in services)
            if (s is IAsyncDisposable d) await d.DisposeAsync();
    }

    /// <summary>
    /// Waits for "master" before it asks for the lobby and for "lobby" before it returns, so
    /// callers find both lines already recorded. The token is made out to the same player name that
    /// connects.
    /// </summary>
    private (IRoomService service, RoomRecorder rec) InLobby(string kind, string player, string version = "1.4")
    {
        var service = Make(kind);
        var rec = new RoomRecorder(_h);
        // Added before Connect so that no early callback is missed.
        service.AddCallbackTarget(rec);
        service.Connect(player, _h.Token(player), version);
        Assert.True(_h.Pump(() => rec.Has("master")), string.Join("|", rec.Lines));
        service.JoinLobby();
        Assert.True(_h.Pump(() => rec.Has("lobby")));
        Assert.Equal(RoomClientState.InLobby, service.State);
        return (service, rec);
    }

    [Fact]
    public async Task On_the_network_events_move_to_the_event_channel_and_keep_their_order_both_ways()
    {
        var (a, ra) = InLobby("network", "carol");
        var (b, rb) = InLobby("network", "dave");
        var na = (SignalRRoomService)a;
        var nb = (SignalRRoomService)b;
        // Both clients must have switched before the first event, or the early ones would not test
        // the channel.
        Assert.True(_h.Pump(() => na.EventsOnChannel && nb.EventsOnChannel));

        a.CreateRoom("channel-room", new RoomOptions { MaxPlayers = 2 });
        Assert.True(_h.Pump(() => ra.Has("joined")));
        b.JoinRoom("channel-room");
        Assert.True(_h.Pump(() => rb.Has("joined") && ra.Has("entered 2 dave")));
        // The two senders alternate without pumping in between, so both directions are busy at
        // once.
        for (var i = 0; i < 50; i++)
        {
            a.RaiseEvent(172, i);
            b.RaiseEvent(175, "b" + i);
        }

        Assert.True(_h.Pump(() => rb.Events.Count == 50 && ra.Events.Count == 50));
        // Comparing whole sequences catches a lost, doubled or swapped event. The last value is
        // the sender's actor number: carol created the room and is 1, dave joined it and is 2.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => new RoomEvent(172, i, 1)), rb.Events);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => new RoomEvent(175, "b" + i, 2)), ra.Events);
        Assert.True(na.EventsOnChannel);
        Assert.Empty(_h.OffMainThread);
        await Dispose(a, b);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("inprocess")]
    public async Task Two_players_meet_by_properties_exchange_events_and_the_master_passes_on(string kind)
    {
        var (a, ra) = InLobby(kind, "alice");
        var (b, rb) = InLobby(kind, "bob");

        // The room gets no name here, so bob has to find it by its "m" property. Only "m" is named
        // for the lobby; "bt" and "fp" become visible to him after he has joined.
        a.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = { ["m"] = "ClassicTwoPlayer500", ["bt"] = "1,2;2.1,2.2", ["fp"] = 1 },
            LobbyProperties = ["m"],
        });
        Assert.True(_h.Pump(() => ra.Has("joined")));
        // The whole order counts, including the empty "list " line, as no room existed when alice
        // came into the lobby.
        Assert.Equal(["master", "lobby", "list ", "created", "joined"], ra.Lines);
        Assert.True(a.IsMasterClient);
        Assert.Equal(1, a.CurrentRoom!.CustomProperties["fp"]);

        // bob's lobby list shows the room with its listed property only.
        Assert.True(_h.Pump(() => b.LobbyRooms.Count == 1));
        var listed = b.LobbyRooms.Single();
        Assert.Equal((1, 2), (listed.PlayerCount, listed.MaxPlayers));
        Assert.Equal(["m"], listed.Properties.Keys);

        b.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "ClassicTwoPlayer500" });
        Assert.True(_h.Pump(() => rb.Has("joined") && ra.Has("entered 2 bob")));
        Assert.False(b.IsMasterClient);
        Assert.Equal(["alice", "bob"], b.Players.Select(p => p.NickName));
        Assert.Equal([false, true], b.Players.Select(p => p.IsLocal));
        Assert.Equal("1,2;2.1,2.2", b.CurrentRoom!.CustomProperties["bt"]);
        Assert.Equal(2, b.LocalActorNumber);

        a.RaiseEvent(179, 0);
        a.RaiseEvent(50, "6;0");
        a.RaiseEvent(174, null);
        a.RaiseEvent(51, 3.5);  // not a content kind: dropped here with a log line
        Assert.True(_h.Pump(() => rb.Events.Count == 3));
        Assert.Equal([new RoomEvent(179, 0, 1), new RoomEvent(50, "6;0", 1), new RoomEvent(174, null, 1)], rb.Events);
        Assert.True(_h.Engine.Log.Contains("event 51 dropped"));

        a.SetRoomOpen(false);
        a.SetRoomProperties(new Dictionary<string, object> { ["fp"] = 0 });
        // The room was closed before the properties were set, and only the later change is waited
        // for. The IsOpen check that follows therefore also relies on the two changes arriving in
        // order.
        Assert.True(_h.Pump(() => rb.Has("props fp=0")));
        Assert.False(b.CurrentRoom.IsOpen);

        a.LeaveRoom();
        // Alice's first "lobby" line comes from InLobby, so the second one shows that leaving took
        // her back there without a JoinLobby call.
        Assert.True(_h.Pump(() => rb.Has("master is 2") && ra.Lines.Count(l => l == "lobby") == 2));
        Assert.Contains("gone 1 alice", rb.Lines);
        Assert.True(b.IsMasterClient);
        Assert.Equal(RoomClientState.InLobby, a.State);
        // Skips all that came before "left" and drops the list lines, which may fall anywhere
        // between the others.
        Assert.Equal(["left", "master", "lobby"], ra.Lines.SkipWhile(l => l != "left").Where(l => !l.StartsWith("list")));
        Assert.Empty(_h.OffMainThread);
        await Dispose(a, b);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("inprocess")]
    public async Task Failures_come_back_with_the_game_codes_and_messages(string kind)
    {
        var (a, ra) = InLobby(kind, "ann");
        var (b, rb) = InLobby(kind, "ben");

        b.JoinRoom("12345678");
        // Waits for the prefix only, so a wrong code or message fails in the exact check below and
        // shows the recorded lines instead of running into a pump timeout.
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.StartsWith("join failed"))));
        Assert.Contains($"join failed {RoomErrorCodes.GameDoesNotExist} Room does not exist", rb.Lines);
        Assert.Equal(RoomClientState.InLobby, b.State);

        b.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "QuickFourPlayer250000" });
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.StartsWith("random failed"))));
        Assert.Contains($"random failed {RoomErrorCodes.NoMatchFound} No match found", rb.Lines);

        a.CreateRoom("12345678", new RoomOptions { MaxPlayers = 4, CustomProperties = { ["pc"] = 2000 }, LobbyProperties = ["pc"] });
        Assert.True(_h.Pump(() => ra.Has("joined")));
        b.CreateRoom("12345678", new RoomOptions());
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.StartsWith("create failed"))));
        Assert.Contains(rb.Lines, l => l.StartsWith($"create failed {RoomErrorCodes.GameIdAlreadyExists}"));

        b.CreateRoom(null, new RoomOptions { CustomProperties = { ["bad"] = 1.5 } });
        // The refused name above has already left a "create failed" line, so this wait must look
        // for the code as well. The refusal comes from the value 1.5, as a double is not accepted
        // as a room property.
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.StartsWith($"create failed {RoomErrorCodes.InvalidOperation}"))));

        a.SetRoomOpen(false);
        // Ben is outside the room and gets no callback when it closes, so there is no line to wait
        // for and a fixed time is pumped instead.
        _h.PumpFor(0.2);
        b.JoinRoom("12345678");
        // Searches for the message, since the first join of the missing room already left a "join
        // failed" line.
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.Contains("Room is closed"))));
        Assert.Contains($"join failed {RoomErrorCodes.GameClosed} Room is closed", rb.Lines);
        Assert.Empty(_h.OffMainThread);
        await Dispose(a, b);
    }

    [Fact]
    public void A_bad_token_ends_in_disconnected()
    {
        var service = _h.Rooms();
        var rec = new RoomRecorder(_h);
        service.AddCallbackTarget(rec);
        service.Connect("mallory", "v1.forged.token", "1.4");
        Assert.True(_h.Pump(() => rec.Lines.Any(l => l.StartsWith("disconnected"))));
        Assert.Equal(RoomClientState.Disconnected, service.State);
        // The refusal has to come before the client ever counts as signed in.
        Assert.DoesNotContain("master", rec.Lines);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("inprocess")]
    public async Task A_paused_app_is_disconnected_after_the_background_timeout_and_the_room_is_told(string kind)
    {
        var (a, ra) = InLobby(kind, "pia");
        var (b, rb) = InLobby(kind, "pete");
        a.CreateRoom("bg", new RoomOptions { MaxPlayers = 2 });
        Assert.True(_h.Pump(() => ra.Has("joined")));
        b.JoinRoom("bg");
        Assert.True(_h.Pump(() => rb.Has("joined")));

        // A short pause within the time-out changes nothing.
        b.BackgroundTimeout = 0.3f;
        b.SetPaused(true);
        _h.PumpFor(0.1);
        b.SetPaused(false);
        // With the 0.1 s pause this makes 0.5 s, more than the 0.3 s time-out, so a countdown that
        // went on after the resume would have ended the connection by now.
        _h.PumpFor(0.4);
        Assert.True(b.InRoom);

        b.SetPaused(true);
        Assert.True(_h.Pump(() => rb.Has("disconnected BackgroundTimeout") && ra.Has("gone 2 pete")));
        Assert.Equal(RoomClientState.Disconnected, b.State);
        Assert.Null(b.CurrentRoom);

        // The same client signs in again, as the game does after a lost connection.
        rb.Lines.Clear();
        b.Connect("pete", _h.Token("pete"), "1.4");
        Assert.True(_h.Pump(() => rb.Has("master")));
        // Joins straight after "master", which shows that a join by name does not need the lobby
        // first.
        b.JoinRoom("bg");
        // Only pete's recorder was cleared, so the first "entered 2 pete" still counts as one. The
        // second line may carry 2 or 3, depending on whether the freed actor number is given out
        // again.
        Assert.True(_h.Pump(() => rb.Has("joined") && ra.Lines.Count(l => l == "entered 2 pete" || l == "entered 3 pete") == 2));
        Assert.Empty(_h.OffMainThread);
        await Dispose(a, b);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("inprocess")]
    public async Task Game_versions_never_meet(string kind)
    {
        var (a, ra) = InLobby(kind, "old", "1.3");
        var (b, rb) = InLobby(kind, "new", "1.4");
        a.CreateRoom("v", new RoomOptions { MaxPlayers = 2 });
        Assert.True(_h.Pump(() => ra.Has("joined")));
        // Gives a listing time to arrive; without the wait the empty list would prove nothing.
        _h.PumpFor(0.2);
        Assert.Empty(b.LobbyRooms);
        b.JoinRoom("v");
        Assert.True(_h.Pump(() => rb.Lines.Any(l => l.StartsWith("join failed"))));
        await Dispose(a, b);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("inprocess")]
    public async Task Players_joining_at_once_all_end_up_seeing_the_same_full_room(string kind)
    {
        for (var round = 0; round < 5; round++)
        {
            // The round number keeps joiners from matching a room that an earlier round left
            // behind.
            var key = new Dictionary<string, object> { ["m"] = "ClassicFourPlayer100r" + round };
            var (host, rh) = InLobby(kind, "host" + round);
            host.CreateRoom(null, new RoomOptions { MaxPlayers = 4, CustomProperties = { ["m"] = "ClassicFourPlayer100r" + round }, LobbyProperties = ["m"] });
            Assert.True(_h.Pump(() => rh.Has("joined")));
            var joiners = Enumerable.Range(0, 3).Select(i => InLobby(kind, $"j{i}r{round}")).ToArray();

            // All three requests go out before the next pump, so the joins compete for the free
            // seats.
            foreach (var (s, _) in joiners) s.JoinRandomRoom(key);
            var all = joiners.Select(j => j.service).Append(host).ToArray();
            Assert.True(_h.Pump(() => all.All(s => s.InRoom && s.Players.Count == 4)),
                string.Join(" | ", all.Select(s => s.NickName + ":" + string.Join(",", s.Players.Select(p => p.ActorNumber)))));
            // Which joiner gets which number is open, but every client must list 1 to 4 in this
            // order. The host created the room and stays master as number 1.
            Assert.All(all, s => Assert.Equal([1, 2, 3, 4], s.Players.Select(p => p.ActorNumber)));
            Assert.All(all, s => Assert.Equal(1, s.MasterClient!.ActorNumber));
            await Dispose(all);
        }
        Assert.Empty(_h.OffMainThread);
    }
}
