/*
 * Receives the call clients' SignalR calls and passes them to the call service or the media relay.
 * A hub object lives for one call only, so the CallMember made in OnConnectedAsync is kept in
 * Context.Items, where Me finds it for the later calls. OnDisconnectedAsync undoes the
 * connection's set-up through the same entry.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The call service: channel membership, audio/video switches, and the media relay.</summary>
internal sealed class CallsHub : Hub
{
    private const string MemberKey = "tessaro.call-member";
    private readonly ICallService _calls;
    private readonly CallMediaRelay _media;
    private readonly RealtimeOptions _options;
    private readonly ILogger<CallsHub> _log;

    public CallsHub(ICallService calls, CallMediaRelay media, RealtimeOptions options, ILogger<CallsHub> log)
    {
        _calls = calls;
        _media = media;
        _options = options;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext() ?? throw new HubException("No request context");
        var player = Context.UserIdentifier;
        // This text stands when there is no player, as TryAdd is then not called; otherwise TryAdd
        // replaces it.
        var reason = "Missing, expired or invalid access token";
        if (player is null || !_calls.Connections.TryAdd(player, out reason))
        {
            _log.LogInformation("Refused call connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        if (!RealtimeIdentity.Admit(Context, player, out reason))
        {
            // The slot taken by TryAdd must be given back here: no member is stored yet, and
            // OnDisconnectedAsync frees a slot only for a stored member.
            _calls.Connections.Remove(player);
            _log.LogInformation("Refused call connection {Connection}: {Reason}", Context.ConnectionId, reason);
            throw new HubException(reason);
        }
        // A missing query value becomes an empty string; CallRegistry.Join is where the id is
        // compared with the configured ones.
        var appId = http.Request.Query[RealtimePaths.AppIdQuery].ToString();
        var member = new CallMember(Context.ConnectionId, player, appId);
        _media.Open(member);
        Context.Items[MemberKey] = member;
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        RealtimeIdentity.Untrack(Context);
        // Without a stored member the connection was refused, and its slot has already been given
        // back.
        if (Context.Items[MemberKey] is not CallMember m) return;
        _calls.Connections.Remove(m.PlayerId);
        _media.Close(m);
        // SignalR passes no exception when the connection ended cleanly, so the others can tell
        // quitting from a lost connection.
        await _calls.LeaveAsync(m, exception is null ? CallOfflineReasons.Quit : CallOfflineReasons.Dropped);
    }

    /// <summary>
    /// A refusal is returned as a result with its code, not thrown, and the connection stays open
    /// for another try.
    /// </summary>
    public async Task<JoinChannelResult> JoinChannel(JoinChannelRequest? request)
    {
        var m = Me;
        var result = await _calls.JoinAsync(m, request);
        if (!result.Ok) _log.LogInformation("Refused call join of {Player}: {Reason}", m.PlayerId, result.Message);
        return result;
    }

    /// <summary>
    /// Only the channel is left; the member stays stored, so the same connection can join again.
    /// </summary>
    public async Task<bool> LeaveChannel() => await _calls.LeaveAsync(Me, CallOfflineReasons.Quit);

    public async Task<bool> SetMedia(CallMediaRequest? request) => await _calls.SetMediaAsync(Me, request);

    /// <summary>One media frame for the channel's other members; no answer, a frame out of bounds is dropped.</summary>
    public void SendMedia(int kind, uint sequence, long timestamp, byte[]? data) => _media.Forward(Me, kind, sequence, timestamp, data);

    private CallMember Me => Context.Items[MemberKey] as CallMember ?? throw new HubException("Not connected");
}
