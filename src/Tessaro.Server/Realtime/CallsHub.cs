using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>The call service: channel membership, audio/video switches, and the media relay.</summary>
internal sealed class CallsHub : Hub
{
    private const string MemberKey = "tessaro.call-member";
    private readonly CallRegistry _calls;
    private readonly CallMediaRelay _media;
    private readonly RealtimeOptions _options;
    private readonly RoomServiceTokens _tokens;
    private readonly ILogger<CallsHub> _log;

    public CallsHub(CallRegistry calls, CallMediaRelay media, RealtimeOptions options, RoomServiceTokens tokens, ILogger<CallsHub> log)
    {
        _calls = calls;
        _media = media;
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
        var member = new CallMember(Context.ConnectionId, player, appId);
        _media.Open(member);
        Context.Items[MemberKey] = member;
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[MemberKey] is not CallMember m) return;
        _calls.Connections.Remove(m.PlayerId);
        _media.Close(m);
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

    /// <summary>One media frame for the channel's other members; no answer, a frame out of bounds is dropped.</summary>
    public void SendMedia(int kind, uint sequence, long timestamp, byte[]? data) => _media.Forward(Me, kind, sequence, timestamp, data);

    private CallMember Me => Context.Items[MemberKey] as CallMember ?? throw new HubException("Not connected");

    private async Task Send(List<RoomNotice> notices)
    {
        foreach (var n in notices)
            if (n.To.Count > 0) await Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
    }
}
