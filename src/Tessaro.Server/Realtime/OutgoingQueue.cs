using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tessaro.Server.Realtime;

/// <summary>
/// What the server still has to send one connection. While the connection keeps up a message is written at
/// once, in the sender's call, as before; when its socket is full the messages wait here instead of holding
/// the sender up, and a connection with more than its bound waiting is cut (its rooms see it leave); call media
/// frames past the bound are dropped instead.
/// </summary>
internal sealed class OutgoingQueue(HubConnectionContext connection, int bound, Action<OutgoingQueue> overflowed)
{
    private readonly Queue<SerializedHubMessage> _waiting = new();
    private readonly object _gate = new();
    private bool _writing;
    private bool _cut;

    public HubConnectionContext Connection => connection;

    public void Send(SerializedHubMessage message)
    {
        lock (_gate)
        {
            if (_cut) return;
            if (_writing && _waiting.Count < bound)
            {
                _waiting.Enqueue(message);
                return;
            }
            // a call's voice and picture frames are worth nothing late: a receiver behind loses frames, not its connection
            if (_writing && IsMedia(message)) return;
            if (_writing)
            {
                _cut = true;
                _waiting.Clear();
            }
            _writing = true;
        }
        if (_cut)
        {
            overflowed(this);
            connection.Abort();
            // The hub's end of the connection writes a close message first, which waits behind the full socket until
            // the transport gives up on the write; cutting the socket itself ends it now, and its rooms hear it left.
            connection.GetHttpContext()?.Abort();
            return;
        }
        var write = connection.WriteAsync(message);
        if (write.IsCompletedSuccessfully)
        {
            write.GetAwaiter().GetResult();
            Drain();
            return;
        }
        _ = FinishAsync(write);
    }

    private async Task FinishAsync(ValueTask write)
    {
        try
        {
            await write;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // the connection is going away; its end is handled where it is reported
        }
        Drain();
    }

    private static bool IsMedia(SerializedHubMessage message) =>
        message.Message is InvocationMessage { Target: Protocol.Realtime.CallClientMethods.Media };

    /// <summary>Writes what waited, one at a time, until nothing is left.</summary>
    private void Drain()
    {
        while (true)
        {
            SerializedHubMessage next;
            lock (_gate)
            {
                if (_cut || !_waiting.TryDequeue(out next!))
                {
                    _writing = false;
                    return;
                }
            }
            var write = connection.WriteAsync(next);
            if (!write.IsCompletedSuccessfully)
            {
                _ = FinishAsync(write);
                return;
            }
            write.GetAwaiter().GetResult();
        }
    }
}
