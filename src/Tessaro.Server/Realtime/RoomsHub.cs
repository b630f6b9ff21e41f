/*
 * Serves the clients' calls for lobby, rooms and events over SignalR. OnConnectedAsync checks the
 * caller and stores a RoomMember in the connection's items; later calls fetch it through Me, and
 * OnDisconnectedAsync undoes what connecting and playing set up. Room changes go to IRoomService
 * and events to EventRelay, while the hub itself looks after the lobby group and the InLobby flag.
 * Creating or joining a room passes through Entered, which takes the connection out of the lobby.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The room service: lobby, rooms and events. A client's calls run one at a time, so events of one
/// sender leave in the order they came; each is delivered to every other member before the next starts.
/// </summary>
internal sealed class RoomsHub : Hub, IRateLimitedHub
{
    /// <summary>
    /// SignalR makes a new hub object for each call, so state that must outlast a call lives in the
    /// connection's items under this key, not in fields.
    /// </summary>
    private const string MemberKey = "tessaro.room-member";
    private readonly IRoomService _rooms;
    private readonly EventRelay _relay;
    private readonly EventChannels _channels;
    private readonly Events.EventListener _listener;
    private readonly RealtimeOptions _options;
    private readonly ILogger<RoomsHub> _log;

    public RoomsHub(IRoomService rooms, EventRelay relay, EventChannels channels, Events.EventListener listener, RealtimeOptions options, ILogger<RoomsHub> log)
    {
        _listener = listener;
        _rooms = rooms;
        _relay = relay;
        _channels = channels;
        _options = options;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var player = Context.UserIdentifier;
        var reason = "Missing, expired or invalid access token";
        if (player is null) return Refuse(reason);
        var version = http.Request.Query[RealtimePaths.GameVersionQuery].ToString();
        if (version.Length == 0 || version.Length > _options.MaxGameVersionLength || version.Any(char.IsControl))
            return Refuse($"A game version of 1 to {_options.MaxGameVersionLength} characters is required");
        // Takes one of the player's connection slots. From here on a refusal must give it back,
        // since OnDisconnectedAsync does so only when a member was stored.
        if (!_rooms.Connections.TryAdd(player, out reason)) return Refuse(reason);
        if (!RealtimeIdentity.Admit(Context, player, out reason))
        {
            _rooms.Connections.Remove(player);
            return Refuse(reason);
        }
        Context.Items[MemberKey] = new RoomMember(Context.ConnectionId, player, version) { Abort = Context.Abort };
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        RealtimeIdentity.Untrack(Context);
        if (Context.Items[MemberKey] is not RoomMember m) return;
        EventChannel? channel;
        lock (m.Gate)
        {
            // Marking the member and reading its channel in one hold of the gate leaves no gap: a
            // channel is either attached by now and closed below, or meets Gone and does not
            // attach.
            m.Gone = true;
            channel = m.EventChannel;
        }
        channel?.Close();
        try
        {
            if (await _rooms.LeaveAsync(m))
                _log.LogInformation("Player {Player} dropped from its room ({Reason})", m.PlayerId, exception?.Message ?? "disconnected");
        }
        finally
        {
            // In a finally block so that the slot is returned even when leaving the room throws;
            // otherwise it would count against the player's limit for good.
            _rooms.Connections.Remove(m.PlayerId);
        }
    }

    public async Task<RoomInfo[]> JoinLobby()
    {
        var m = Me;
        lock (m.Gate)
            if (m.InRoom) throw new HubException("Leave the room before joining the lobby");
        // Joining the group before reading the list means that a change announced in between still
        // reaches the caller. The gate is released first because a lock cannot be held across an
        // await.
        await Groups.AddToGroupAsync(Context.ConnectionId, RoomRules.LobbyGroup(m.Version));
        lock (m.Gate) m.InLobby = true;
        return await _rooms.ListAsync(m.Version);
    }

    public async Task LeaveLobby()
    {
        var m = Me;
        lock (m.Gate) m.InLobby = false;
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRules.LobbyGroup(m.Version));
    }

    public Task<RoomOperationResult> CreateRoom(CreateRoomRequest? request) => Entered(m => _rooms.CreateAsync(m, request));

    public Task<RoomOperationResult> JoinRoom(string? name) => Entered(m => _rooms.JoinAsync(m, name));

    public Task<RoomOperationResult> JoinRandomRoom(JoinRandomRoomRequest? request) => Entered(m => _rooms.JoinRandomAsync(m, request));

    public async Task<bool> LeaveRoom() => await _rooms.LeaveAsync(Me);

    [HubRateLimit(HubRateLimitAttribute.RoomChanges)]
    public async Task<RoomOperationResult> SetRoomFlags(RoomFlagsRequest? request) => await _rooms.SetFlagsAsync(Me, request);

    [HubRateLimit(HubRateLimitAttribute.RoomChanges)]
    public async Task<RoomOperationResult> SetCustomProperties(Dictionary<string, RoomPropertyValue?>? properties) =>
        await _rooms.SetPropertiesAsync(Me, properties);

    /// <summary>Fire-and-forget: refusals go back as a Refused message and a log line, never as a broken room.</summary>
    [HubRateLimit(HubRateLimitAttribute.Events)]
    public async Task RaiseEvent(RaiseEventRequest? request)
    {
        var m = Me;
        // RelayAsync answers with the reason for a refusal, or null when the event went through.
        var problem = request is null ? "Missing event" : await _relay.RelayAsync(m, request.Code, request.Kind, request.IntValue, request.Text);
        if (problem is not null) await RefuseEvent(m, problem);
    }

    /// <summary>A one-use ticket for this connection's room-event WebSocket, valid for 30 seconds.</summary>
    public string OpenEventChannel() => _channels.Issue(Me);

    /// <summary>A ticket as OpenEventChannel's, and the port of the event listener (0: open it on this server's address).</summary>
    public EventChannelOffer OfferEventChannel() => new(_channels.Issue(Me), _listener.Port);

    public async ValueTask<object?> RateLimitedAsync(string policy, string reason)
    {
        // a refused change answers the call; a refused event (fire-and-forget) is told with a Refused message
        if (policy == HubRateLimitAttribute.RoomChanges) return RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, reason);
        await RefuseEvent(Me, reason);
        return null;
    }

    private async Task RefuseEvent(RoomMember m, string problem)
    {
        // Only the log is throttled; the sender is told of each refusal. After four unlogged drops
        // the next line ends in "(4 more dropped)".
        if (m.Refusals.ShouldLog(out var skipped))
            _log.LogWarning("Dropped event from {Player}: {Reason}{More}", m.PlayerId, problem, skipped > 0 ? $" ({skipped} more dropped)" : "");
        await Clients.Caller.SendAsync(RoomClientMethods.Refused, problem);
    }

    private RoomMember Me => Context.Items[MemberKey] as RoomMember ?? throw new HubException("Not connected");

    /// <summary>
    /// Leaves the lobby only once op has succeeded, so a failed join keeps the client's lobby
    /// updates coming. The flag is read and cleared in one hold of the gate, and the group is left
    /// outside it. Leaving a room later does not bring the lobby back; the client must call
    /// JoinLobby again.
    /// </summary>
    private async Task<RoomOperationResult> Entered(Func<RoomMember, ValueTask<RoomOperationResult>> op)
    {
        var m = Me;
        var result = await op(m);
        if (result.Ok)
        {
            bool wasInLobby;
            lock (m.Gate)
            {
                wasInLobby = m.InLobby;
                m.InLobby = false;
            }
            if (wasInLobby) await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRules.LobbyGroup(m.Version));
        }
        return result;
    }

    /// <summary>
    /// Never returns: the Task type only lets OnConnectedAsync write "return Refuse(...)". It
    /// throws a HubException because SignalR passes that message on to the client, while the text
    /// of other exceptions is withheld by default.
    /// </summary>
    private Task Refuse(string reason)
    {
        _log.LogInformation("Refused room connection {Connection}: {Reason}", Context.ConnectionId, reason);
        throw new HubException(reason);
    }
}
