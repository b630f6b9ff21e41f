using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The identity of a live hub connection (its id, features, items, end) for a <see cref="QueuedHubConnection"/>;
/// it owns no transport, since everything written goes to the real connection through its queue.
/// </summary>
internal sealed class MirrorConnectionContext(HubConnectionContext real) : ConnectionContext
{
    private IDuplexPipe? _transport;

    public override string ConnectionId
    {
        get => real.ConnectionId;
        set { }
    }

    public override IFeatureCollection Features => real.Features;

    public override IDictionary<object, object?> Items
    {
        get => real.Items;
        set { }
    }

    public override IDuplexPipe Transport
    {
        get => _transport ?? throw new InvalidOperationException("A mirrored hub connection has no transport of its own");
        set => _transport = value;
    }

    public override CancellationToken ConnectionClosed
    {
        get => real.ConnectionAborted;
        set { }
    }

    public override void Abort() => real.Abort();
}
