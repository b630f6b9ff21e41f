/*
 * Exercises the in-process room service with several clients that share one hub but have an engine
 * each. Requests such as creating, joining or leaving take effect at once on the room's state,
 * whereas callbacks and events wait until the receiving client's own engine steps. The tests
 * therefore issue requests, step the clients they want to hear from, and then read each client's
 * log and event list.
 */
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Events;

public class InProcessRoomTests
{
    /// <summary>
    /// One player with a separate engine, so a test decides by stepping Host when this client gets
    /// its callbacks.
    /// </summary>
    private sealed class Client : IRoomCallbacks, IDisposable
    {
        public Client(InProcessRoomHub hub, string id)
        {
            Host = new HeadlessHost();
            Rooms = new InProcessRoomService(hub, Host.Engine);
            // Registered before connecting, so the log covers the client from its first request
            // on.
            Rooms.AddCallbackTarget(this);
            Rooms.Connect(id, "token", "v1");
        }

        public HeadlessHost Host { get; }
        public InProcessRoomService Rooms { get; }
        /// <summary>
        /// Room callbacks become short lines here, with the error code or nickname appended;
        /// received events are kept apart in Events, where content and sender can be checked.
        /// </summary>
        public List<string> Log { get; } = [];
        public List<RoomEvent> Events { get; } = [];

        public void OnJoinedRoom() => Log.Add("joined");
        public void OnJoinRandomFailed(short code, string message) => Log.Add("random-failed " + code);
        public void OnJoinRoomFailed(short code, string message) => Log.Add("join-failed " + code);
        public void OnPlayerEnteredRoom(RoomPlayer player) => Log.Add("entered " + player.NickName);
        public void OnPlayerLeftRoom(RoomPlayer player) => Log.Add("left " + player.NickName);
        public void OnMasterClientSwitched(RoomPlayer newMaster) => Log.Add("master " + newMaster.NickName);
        public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The mode is both set as a property and listed for the lobby, because random joins filter on
    /// it.
    /// </summary>
    private static RoomOptions Options(int max, string mode) => new()
    {
        MaxPlayers = max,
        CustomProperties = { ["m"] = mode },
        LobbyProperties = ["m"],
    };

    [Fact]
    public void Events_reach_the_others_only_in_order_with_the_senders_actor_number()
    {
        var hub = new InProcessRoomHub();
        using var a = new Client(hub, "a");
        using var b = new Client(hub, "b");
        using var c = new Client(hub, "c");
        a.Rooms.CreateRoom("r", Options(4, "x"));
        b.Rooms.JoinRoom("r");
        c.Rooms.JoinRoom("r");
        for (var i = 0; i < 5; i++) b.Rooms.RaiseEvent(50, i.ToString());
        // The sender is stepped as well; otherwise its empty list could simply mean that its
        // events were still waiting.
        a.Host.Step(); b.Host.Step(); c.Host.Step();
        Assert.Empty(b.Events);
        foreach (var receiver in new[] { a, c })
        {
            Assert.Equal(["0", "1", "2", "3", "4"], receiver.Events.Select(e => (string)e.Content!));
            // The number comes from the sender's own service, so the receivers' view of who sent
            // is compared with b's.
            Assert.All(receiver.Events, e => Assert.Equal(b.Rooms.LocalActorNumber, e.SenderActor));
        }
    }

    [Fact]
    public void Callbacks_wait_for_the_clients_next_frame()
    {
        var hub = new InProcessRoomHub();
        using var a = new Client(hub, "a");
        using var b = new Client(hub, "b");
        a.Rooms.CreateRoom("r", Options(2, "x"));
        b.Rooms.JoinRoom("r");
        // Joining has already happened here, but a has not stepped yet and so can't know.
        Assert.DoesNotContain("entered b", a.Log);
        a.Host.Step();
        Assert.Contains("entered b", a.Log);
    }

    [Fact]
    public void Random_join_matches_lobby_properties_and_skips_full_or_closed_rooms()
    {
        var hub = new InProcessRoomHub();
        using var a = new Client(hub, "a");
        using var b = new Client(hub, "b");
        using var c = new Client(hub, "c");
        using var d = new Client(hub, "d");
        // Two places in all: a takes one, and b's second attempt below takes the other.
        a.Rooms.CreateRoom(null, Options(2, "quick"));
        // The only room has mode "quick", so this finds nothing; the failure is reported after b's
        // next step.
        b.Rooms.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "classic" });
        b.Host.Step();
        Assert.Contains("random-failed " + RoomErrorCodes.NoMatchFound, b.Log);
        b.Rooms.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "quick" });
        // Read without a step in between: membership changes at once, only the callback is
        // delayed.
        Assert.True(b.Rooms.InRoom);
        c.Rooms.JoinRandomRoom(new Dictionary<string, object> { ["m"] = "quick" });
        // The matching room now holds 2 of 2 players, so c stays outside.
        Assert.False(c.Rooms.InRoom);
        d.Rooms.CreateRoom("closed", Options(4, "quick"));
        // Closed by d from inside the room. It has free places, so c's refusal by name comes from
        // the closing, not from lack of space.
        d.Rooms.SetRoomOpen(false);
        c.Rooms.JoinRoom("closed");
        // A name nobody created must give a different code from a closed room; both failures are
        // read from the log afterwards.
        c.Rooms.JoinRoom("missing");
        c.Host.Step(); c.Host.Step();
        Assert.Contains("join-failed " + RoomErrorCodes.GameClosed, c.Log);
        Assert.Contains("join-failed " + RoomErrorCodes.GameDoesNotExist, c.Log);
    }

    [Fact]
    public void The_master_is_handed_on_when_it_leaves()
    {
        var hub = new InProcessRoomHub();
        using var a = new Client(hub, "a");
        using var b = new Client(hub, "b");
        using var c = new Client(hub, "c");
        a.Rooms.CreateRoom("r", Options(4, "x"));
        b.Rooms.JoinRoom("r");
        c.Rooms.JoinRoom("r");
        Assert.True(a.Rooms.IsMasterClient);
        // a holds number 1, b 2 and c 3. With a gone, the role falls to b, who has the lowest
        // number left.
        a.Rooms.LeaveRoom();
        b.Host.Step(); c.Host.Step();
        Assert.True(b.Rooms.IsMasterClient);
        Assert.Contains("left a", c.Log);
        Assert.Contains("master b", c.Log);
        Assert.Equal(["b", "c"], c.Rooms.Players.Select(p => p.NickName));
        // Numbers are not handed out afresh when someone leaves, so an actor number keeps meaning
        // the same player.
        Assert.Equal([2, 3], c.Rooms.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public void Content_other_than_none_int_or_text_is_dropped_with_a_log_line()
    {
        var hub = new InProcessRoomHub();
        using var a = new Client(hub, "a");
        a.Rooms.CreateRoom("r", Options(2, "x"));
        // A double is neither an int nor text. The sender's own engine logs the drop during the
        // call, so no step is needed.
        a.Rooms.RaiseEvent(1, 2.5);
        Assert.True(a.Host.Engine.Log.Contains("room event 1 dropped"));
    }
}
