using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The call service: channel membership and audio/video switches, no media.</summary>
internal sealed class CallsHub : Hub
{
    private const string MemberKey = "tessaro.call-member";
    private readonly ICallService _calls;
    private readonly RealtimeOptions _options;
    private readonly ILogger<CallsHub> _log;

    public CallsHub(ICallService calls, RealtimeOptions options, ILogger<CallsHub> log)
    {
        _calls = calls;
        _options = options;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var player = Context.UserIdentifier;
        var reason = "Missing, expired or invalid access token";
        if (player is null || !_calls.Connections.TryAdd(player, out reason))
        {
            _log.LogInformation("Refused call connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        var appId = http.Request.Query[RealtimePaths.AppIdQuery].ToString();
        Context.Items[MemberKey] = new CallMember(Context.ConnectionId, player, appId);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[MemberKey] is not CallMember m) return;
        _calls.Connections.Remove(m.PlayerId);
        await _calls.LeaveAsync(m, exception is null ? CallOfflineReasons.Quit : CallOfflineReasons.Dropped);
    }

    public async Task<JoinChannelResult> JoinChannel(JoinChannelRequest? request)
    {
        var m = Me;
        var result = await _calls.JoinAsync(m, request);
        if (!result.Ok) _log.LogInformation("Refused call join of {Player}: {Reason}", m.PlayerId, result.Message);
        return result;
    }

    public async Task<bool> LeaveChannel() => await _calls.LeaveAsync(Me, CallOfflineReasons.Quit);

    public async Task<bool> SetMedia(CallMediaRequest? request) => await _calls.SetMediaAsync(Me, request);

    private CallMember Me => Context.Items[MemberKey] as CallMember ?? throw new HubException("Not connected");
}
