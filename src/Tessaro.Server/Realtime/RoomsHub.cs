using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;
using Tessaro.Server.Referee;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The room service: lobby, rooms and events. A client's calls run one at a time, so events of one
/// sender leave in the order they came; each is delivered to every other member before the next starts.
/// </summary>
internal sealed class RoomsHub : Hub
{
    private const string MemberKey = "tessaro.room-member";
    private readonly RoomRegistry _rooms;
    private readonly RealtimeOptions _options;
    private readonly RoomServiceTokens _tokens;
    private readonly ILogger<RoomsHub> _log;
    private readonly MatchReferee _referee;

    public RoomsHub(RoomRegistry rooms, RealtimeOptions options, RoomServiceTokens tokens, ILogger<RoomsHub> log, MatchReferee referee)
    {
        _referee = referee;
        _rooms = rooms;
        _options = options;
        _tokens = tokens;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var player = RealtimeIdentity.Verify(http, _tokens, _options, out var reason);
        if (player is null) return Refuse(reason);
        var version = http.Request.Query[RealtimePaths.GameVersionQuery].ToString();
        if (version.Length == 0 || version.Length > _options.MaxGameVersionLength || version.Any(char.IsControl))
            return Refuse($"A game version of 1 to {_options.MaxGameVersionLength} characters is required");
        if (!_rooms.Connections.TryAdd(player, out reason)) return Refuse(reason);
        Context.Items[MemberKey] = new RoomMember(Context.ConnectionId, player, version, _options);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[MemberKey] is not RoomMember m) return;
        var change = new RoomChange();
        var room = MatchReferee.RoomOf(m);
        if (_rooms.Leave(m, change))
        {
            _log.LogInformation("Player {Player} dropped from its room ({Reason})", m.PlayerId, exception?.Message ?? "disconnected");
            _referee.Left(room, m.PlayerId);
        }
        _rooms.Connections.Remove(m.PlayerId);
        await Publish(change);
    }

    public async Task<RoomInfo[]> JoinLobby()
    {
        var m = Me;
        lock (m.Gate)
            if (m.Room is not null) throw new HubException("Leave the room before joining the lobby");
        await Groups.AddToGroupAsync(Context.ConnectionId, RoomRegistry.LobbyGroup(m.Version));
        lock (m.Gate) m.InLobby = true;
        return _rooms.List(m.Version);
    }

    public async Task LeaveLobby()
    {
        var m = Me;
        lock (m.Gate) m.InLobby = false;
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRegistry.LobbyGroup(m.Version));
    }

    public Task<RoomOperationResult> CreateRoom(CreateRoomRequest? request) =>
        Entered(change => _rooms.Create(Me, request, change));

    public Task<RoomOperationResult> JoinRoom(string? name) =>
        Entered(change => _rooms.Join(Me, name, change));

    public Task<RoomOperationResult> JoinRandomRoom(JoinRandomRoomRequest? request) =>
        Entered(change => _rooms.JoinRandom(Me, request, change));

    public async Task<bool> LeaveRoom()
    {
        var change = new RoomChange();
        var room = MatchReferee.RoomOf(Me);
        var left = _rooms.Leave(Me, change);
        if (left) _referee.Left(room, Me.PlayerId);
        await Publish(change);
        return left;
    }

    public async Task<RoomOperationResult> SetRoomFlags(RoomFlagsRequest? request)
    {
        var change = new RoomChange();
        var result = _rooms.SetFlags(Me, request, change);
        await Publish(change);
        return result;
    }

    public async Task<RoomOperationResult> SetCustomProperties(Dictionary<string, RoomPropertyValue?>? properties)
    {
        var change = new RoomChange();
        var result = _rooms.SetProperties(Me, properties, change);
        await Publish(change);
        return result;
    }

    /// <summary>Fire-and-forget: refusals go back as a Refused message and a log line, never as a broken room.</summary>
    public async Task RaiseEvent(RaiseEventRequest? request)
    {
        var m = Me;
        var problem = Check(request);
        if (problem is null && !m.Events.TryTake())
            problem = $"Too many events: at most {_options.EventsPerSecond:0.#} a second (burst {_options.EventBurst})";
        string[]? targets = null;
        var actor = 0;
        if (problem is null)
        {
            targets = _rooms.EventTargets(m, out actor);
            if (targets is null) problem = "Not in a room";
            // The referee sees every event of a started match before anyone else does.
            else problem = _referee.Judge(m, request!);
        }
        if (problem is not null)
        {
            if (m.Refusals.ShouldLog(out var skipped))
                _log.LogWarning("Dropped event from {Player}: {Reason}{More}", m.PlayerId, problem, skipped > 0 ? $" ({skipped} more dropped)" : "");
            await Clients.Caller.SendAsync(RoomClientMethods.Refused, problem);
            return;
        }
        if (targets!.Length == 0) return;
        var r = request!;
        var evt = new RoomEvent(r.Code, r.Kind, r.Kind == RoomEventKind.Int ? r.IntValue : 0, r.Kind == RoomEventKind.Text ? r.Text : null, actor);
        await Clients.Clients(targets).SendAsync(RoomClientMethods.Event, evt);
    }

    private string? Check(RaiseEventRequest? r)
    {
        if (r is null) return "Missing event";
        if (r.Code is < 0 or > 255) return $"Event code {r.Code} is not a byte";
        if (_options.AllowedEventCodes is { } allowed && !allowed.Contains(r.Code)) return $"Unknown event code {r.Code}";
        if (!Enum.IsDefined(r.Kind)) return $"Unknown content kind {(int)r.Kind}";
        if (r.Kind == RoomEventKind.Text)
        {
            if (r.Text is null) return "A text event needs a text";
            if (r.Text.Length > _options.MaxEventTextLength) return $"Event text is longer than {_options.MaxEventTextLength} characters";
        }
        return null;
    }

    private RoomMember Me => Context.Items[MemberKey] as RoomMember ?? throw new HubException("Not connected");

    private async Task<RoomOperationResult> Entered(Func<RoomChange, RoomOperationResult> op)
    {
        var change = new RoomChange();
        var result = op(change);
        if (result.Ok)
        {
            var m = Me;
            bool wasInLobby;
            lock (m.Gate)
            {
                wasInLobby = m.InLobby;
                m.InLobby = false;
            }
            if (wasInLobby) await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRegistry.LobbyGroup(m.Version));
        }
        await Publish(change);
        return result;
    }

    private async Task Publish(RoomChange change)
    {
        foreach (var n in change.Notices)
            if (n.To.Count > 0) await Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
        if (change.LobbyUpdate is { } info)
            await Clients.Group(RoomRegistry.LobbyGroup(change.Version)).SendAsync(RoomClientMethods.RoomListUpdated, new[] { info });
    }

    private Task Refuse(string reason)
    {
        _log.LogInformation("Refused room connection {Connection}: {Reason}", Context.ConnectionId, reason);
        throw new HubException(reason);
    }
}
