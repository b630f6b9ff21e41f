/*
 * Runs call operations against an in-memory registry and tells the affected connections over
 * SignalR. Joining, leaving and media changes share one path: the registry fills a fresh notice
 * list, Send delivers it, and only then does the caller get the result.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The calls of a single server: the registry in memory, its notices sent after its lock.</summary>
internal sealed class InProcessCallService(CallRegistry calls, IHubContext<CallsHub> hub) : ICallService
{
    public ConnectionCounter Connections => calls.Connections;

    public async ValueTask<JoinChannelResult> JoinAsync(CallMember m, JoinChannelRequest? request)
    {
        var notices = new List<RoomNotice>();
        var result = calls.Join(m, request, notices);
        await Send(notices);
        return result;
    }

    public async ValueTask<bool> LeaveAsync(CallMember m, int reason)
    {
        var notices = new List<RoomNotice>();
        var left = calls.Leave(m, reason, notices);
        await Send(notices);
        return left;
    }

    /// <summary>
    /// Reads the roster straight from the member's channel, with no registry call.
    /// </summary>
    public IReadOnlyList<CallMember>? MediaPeers(CallMember m) => m.Channel?.Roster;

    public async ValueTask<bool> SetMediaAsync(CallMember m, CallMediaRequest? request)
    {
        var notices = new List<RoomNotice>();
        var ok = calls.SetMedia(m, request, notices);
        await Send(notices);
        return ok;
    }

    private async Task Send(List<RoomNotice> notices)
    {
        // Notices go out one after another in list order, and one without recipients is skipped.
        foreach (var n in notices)
            if (n.To.Count > 0) await hub.Clients.Clients(n.To).SendAsync(n.Method, n.Argument);
    }
}
