/*
 * Wraps one SignalR connection to the rooms hub so that a test can act as a single player. Either
 * ConnectAsync builds the connection, lets the constructor create an inbox per client method, and
 * then starts it. Room operations are invoked and return the hub's answer, while RaiseAsync sends
 * without waiting for one, so its effects have to be looked for in an inbox.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>A raw rooms-hub client with an inbox per message kind.</summary>
public sealed class TestRoomClient
{
    private TestRoomClient(HubConnection connection, string player)
    {
        Connection = connection;
        Player = player;
        // The inboxes are bound to the connection here, before ConnectAsync starts it, so nothing
        // pushed at the start can come too early for them.
        Events = new(connection, RoomClientMethods.Event);
        Joined = new(connection, RoomClientMethods.PlayerJoined);
        Left = new(connection, RoomClientMethods.PlayerLeft);
        Master = new(connection, RoomClientMethods.MasterClientSwitched);
        RoomList = new(connection, RoomClientMethods.RoomListUpdated);
        Properties = new(connection, RoomClientMethods.RoomPropertiesChanged);
        Refused = new(connection, RoomClientMethods.Refused);
    }

    public HubConnection Connection { get; }
    public string Player { get; }
    public HubInbox<RoomEvent> Events { get; }
    public HubInbox<RoomPlayerInfo> Joined { get; }
    public HubInbox<RoomPlayerInfo> Left { get; }
    public HubInbox<MasterClientChange> Master { get; }
    public HubInbox<RoomInfo[]> RoomList { get; }
    public HubInbox<RoomPropertiesUpdate> Properties { get; }
    public HubInbox<string> Refused { get; }

    public static async Task<TestRoomClient> ConnectAsync(RealtimeTestServer server, string player, string version = RealtimeTestServer.Version, bool silent = false, int? on = null)
    {
        // The game version goes into the query of the connection address, so it is fixed for the
        // life of the client; a test of two versions needs two clients.
        var connection = server.Build(RealtimePaths.RoomsHub, server.Token(player), RealtimePaths.GameVersionQuery + "=" + Uri.EscapeDataString(version), silent, on);
        var client = new TestRoomClient(connection, player);
        await connection.StartAsync();
        return client;
    }

    /// <summary>A client of any server address (an instance of a cluster started by the test).</summary>
    public static async Task<TestRoomClient> ConnectAsync(Uri server, string token, string player, string version = RealtimeTestServer.Version)
    {
        // Knows just an address, so it configures the token, the WebSocket transport and a 250 ms
        // keep-alive here, where the other overload leaves the building to the test server.
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimePaths.RoomsHub) + "?" + RealtimePaths.GameVersionQuery + "=" + Uri.EscapeDataString(version), o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
            })
            .WithKeepAliveInterval(TimeSpan.FromMilliseconds(250))
            .Build();
        var client = new TestRoomClient(connection, player);
        await connection.StartAsync();
        return client;
    }

    public Task<RoomInfo[]> JoinLobbyAsync() => Connection.InvokeAsync<RoomInfo[]>(RoomHubMethods.JoinLobby);

    /// <summary>
    /// A null name, null properties or a null lobby list is passed on as null and not replaced
    /// here. The defaults ask for an open, visible room for four.
    /// </summary>
    public Task<RoomOperationResult> CreateAsync(string? name, int maxPlayers = 4, Dictionary<string, RoomPropertyValue>? props = null, string[]? lobby = null, bool open = true, bool visible = true) =>
        Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest(name, maxPlayers, props, lobby, open, visible));

    public Task<RoomOperationResult> JoinAsync(string name) => Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, name);

    /// <summary>
    /// The expected properties and the player count are sent together in one request; the defaults
    /// leave the count at 0.
    /// </summary>
    public Task<RoomOperationResult> JoinRandomAsync(Dictionary<string, RoomPropertyValue>? expected, int maxPlayers = 0) =>
        Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRandomRoom, new JoinRandomRoomRequest(expected, maxPlayers));

    public Task<bool> LeaveAsync() => Connection.InvokeAsync<bool>(RoomHubMethods.LeaveRoom);

    /// <summary>
    /// The flags are nullable and sent as given, so null stays distinct from false:
    /// SetFlagsAsync(false, null) carries a value for open alone.
    /// </summary>
    public Task<RoomOperationResult> SetFlagsAsync(bool? open, bool? visible) =>
        Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.SetRoomFlags, new RoomFlagsRequest(open, visible));

    /// <summary>
    /// SendAsync completes once the message is sent, not when the hub has handled it, and it
    /// reports no hub error. A test must wait for an inbox before it relies on the event.
    /// </summary>
    public Task RaiseAsync(int code, int value) => Connection.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(code, RoomEventKind.Int, value, null));

    /// <summary>
    /// The kind tells which slot carries the payload: here the text, with the number left at 0.
    /// </summary>
    public Task RaiseAsync(int code, string text) => Connection.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(code, RoomEventKind.Text, 0, text));

    /// <summary>
    /// An event with a code and no payload: the kind is None, the number 0 and the text null.
    /// </summary>
    public Task RaiseAsync(int code) => Connection.SendAsync(RoomHubMethods.RaiseEvent, new RaiseEventRequest(code, RoomEventKind.None, 0, null));
}
