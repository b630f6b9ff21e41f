using System.Buffers;
using System.Net.WebSockets;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The room-event WebSocket of one hub connection on the web server, and its outgoing queue. Records wait in a buffer while a send is
/// under way and leave together in one message, so a busy receiver costs one write for many events. The queue is
/// bounded in bytes: a reader that falls that far behind is dropped with its hub connection, never buffered forever.
/// </summary>
internal sealed class WebSocketEventChannel(WebSocket socket, RoomMember member, int maxQueuedBytes, ILogger log) : EventChannel(member)
{
    private readonly object _gate = new();
    private ArrayBufferWriter<byte> _pending = new(4096);
    private ArrayBufferWriter<byte> _sending = new(4096);
    private bool _writing;
    private bool _closed;

    public WebSocket Socket { get; } = socket;

    public override bool Enqueue(ReadOnlySpan<byte> records)
    {
        lock (_gate)
        {
            if (_closed) return false;
            if (_pending.WrittenCount + records.Length > maxQueuedBytes)
            {
                _closed = true;
                log.LogWarning("Dropped player {Player}: its event channel fell {Bytes} bytes behind", Member.PlayerId, _pending.WrittenCount);
                Drop();
                return false;
            }
            records.CopyTo(_pending.GetSpan(records.Length));
            _pending.Advance(records.Length);
            if (_writing) return true;
            _writing = true;
        }
        // Sends run inline on the caller until one has to wait, so a quiet channel costs no extra hop.
        _ = WriteLoopAsync();
        return true;
    }

    public override void Close()
    {
        lock (_gate) _closed = true;
        Socket.Abort();
    }

    private void Drop()
    {
        Socket.Abort();
        Member.Abort?.Invoke();
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    if (_closed || _pending.WrittenCount == 0)
                    {
                        _writing = false;
                        return;
                    }
                    (_pending, _sending) = (_sending, _pending);
                }
                await Socket.SendAsync(_sending.WrittenMemory, WebSocketMessageType.Binary, true, CancellationToken.None);
                _sending.ResetWrittenCount();
                // A burst can grow a buffer a lot; do not keep it.
                if (_sending.Capacity > 64 * 1024) _sending = new ArrayBufferWriter<byte>(4096);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            bool wasOpen;
            lock (_gate)
            {
                wasOpen = !_closed;
                _closed = true;
                _writing = false;
            }
            // Events for it would be lost from here on: the member goes, and the room is told.
            if (wasOpen) Drop();
        }
    }
}
