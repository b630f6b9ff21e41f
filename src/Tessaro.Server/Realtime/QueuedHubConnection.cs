using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tessaro.Server.Realtime;

/// <summary>
/// What the cluster's backplane sees of a local connection: the same id, user and features, but every write
/// goes through the connection's bounded <see cref="OutgoingQueue"/>, so a client that stops reading cannot hold
/// up the deliveries that arrive from Redis for everyone else.
/// </summary>
internal sealed class QueuedHubConnection : HubConnectionContext
{
    private readonly OutgoingQueue _queue;

    public QueuedHubConnection(HubConnectionContext real, OutgoingQueue queue, ILoggerFactory loggers)
        : base(new MirrorConnectionContext(real), new HubConnectionContextOptions(), loggers)
    {
        _queue = queue;
        UserIdentifier = real.UserIdentifier;
    }

    public override ValueTask WriteAsync(HubMessage message, CancellationToken cancellationToken = default)
    {
        _queue.Send(new SerializedHubMessage(message));
        return ValueTask.CompletedTask;
    }

    public override ValueTask WriteAsync(SerializedHubMessage message, CancellationToken cancellationToken = default)
    {
        _queue.Send(message);
        return ValueTask.CompletedTask;
    }
}
