using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>A call channel of the cluster, keyed "{app id}\n{channel name}": who is in it and their switches.</summary>
internal interface ICallChannelGrain : IGrainWithStringKey
{
    /// <summary>Seats the member (a second join of the same connection seats it anew) and answers its uid and the others.</summary>
    Task<JoinChannelResult> Join(CallSeat seat);

    Task<bool> Leave(string connectionId, int reason);

    Task SetMedia(string connectionId, bool audio, bool video);

    /// <summary>After an instance died: seats a survivor again if it is missing and drops the departed.</summary>
    Task Restore(CallSeat seat);
}
