using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>What the calls hub asks of call channels, in this process or across a cluster; the service tells the members.</summary>
internal interface ICallService
{
    /// <summary>Connections of this instance, per player and in total.</summary>
    ConnectionCounter Connections { get; }

    ValueTask<JoinChannelResult> JoinAsync(CallMember m, JoinChannelRequest? request);

    ValueTask<bool> LeaveAsync(CallMember m, int reason);

    ValueTask<bool> SetMediaAsync(CallMember m, CallMediaRequest? request);

    /// <summary>
    /// The members of m's channel connected to this instance, m among them, for the media relay (read
    /// without a lock on every frame); null when m is in no channel.
    /// </summary>
    IReadOnlyList<CallMember>? MediaPeers(CallMember m);
}
