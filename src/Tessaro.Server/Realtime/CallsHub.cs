using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>The call service: channel membership and audio/video switches, no media.</summary>
internal sealed class CallsHub : Hub
{
    private const string MemberKey = "tessaro.call-member";
    private readonly CallRegistry _calls;
    private readonly RealtimeOptions _options;
    private readonly RoomServiceTokens _tokens;
    private readonly ILogger<CallsHub> _log;

    public CallsHub(CallRegistry calls, RealtimeOptions options, RoomServiceTokens tokens, ILogger<CallsHub> log)
    {
        _calls = calls;
        _options = options;
        _tokens = tokens;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var player = RealtimeIdentity.Verify(http, _tokens, _options, out var reason);
        if (player is null || !_calls.Connections.TryAdd(player, out reason))
        {
            _log.LogInformation("Refused call connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        var appId = http.Request.Query[RealtimePaths.AppIdQuery].ToString();
        Context.Items[MemberKey] = new CallMember(Context.ConnectionId, player, appId);
        RealtimeIdentity.TrackRevocation(Context, player);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        RealtimeIdentity.Untrack(Context);
        if (Context.Items[MemberKey] is not CallMember m) return;
        _calls.Connections.Remove(m.PlayerId);
        var notices = new List<RoomNotice>();
        _calls.Leave(m, exception is null ? CallOfflineReasons.Quit : CallOfflineReasons.Dropped, notices);
        await Send(notices);
    }

    public async Task<JoinChannelResult> JoinChannel(JoinChannelRequest? request)
    {
        var m = Me;
        var notices = new List<RoomNotice>();
        var result = _calls.Join(m, request, notices);
        if (!result.Ok) _log.LogInformation("Refused call join of {Player}: {Reason}", m.PlayerId, result.Message);
        await Send(notices);
        return result;
    }

    public async Task<bool> LeaveChannel()
    {
        var notices = new List<RoomNotice>();
        var left = _calls.Leave(Me, CallOfflineReasons.Quit, notices);
        await Send(notices);
        return left;
    }

    public async Task<bool> SetMedia(CallMediaRequest? request)
    {
        var notices = new List<RoomNotice>();
        var ok = _calls.SetMedia(Me, request, notices);
        await Send(notices);
        return ok;
    }

    private CallMember Me => Context.Items[MemberKey] as CallMember ?? throw new HubException("Not connected");

    private async Task Send(List<RoomNotice> notices)
    {
        foreach (var n in notices)
            if (n.To.Count > 0) await Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
    }
}
