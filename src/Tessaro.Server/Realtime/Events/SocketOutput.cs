using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tessaro.Server.Realtime.Events;

/// <summary>
/// What waits to be written to one socket of the event listener. Records from any thread pile up here and leave as
/// one WebSocket message when the socket is flushed: a loop thread flushes what it touched at the end of its batch,
/// other threads at once. A socket that takes no more is watched for room (EPOLLOUT) and the rest kept.
/// </summary>
internal sealed class SocketOutput(Socket socket, EventLoop owner, ulong token)
{
    private const int ShrinkAbove = 64 * 1024;
    private readonly object _gate = new();
    private byte[] _wire = new byte[1024];
    private int _wireStart;
    private int _wireEnd;
    private byte[] _records = new byte[1024];
    private int _recordsLength;
    private bool _watchingOut;
    private bool _closed;
    private int _dirty;
    private int _appends;
    private int _framed;

    /// <summary>Bytes that may wait; over it the records are refused (the reader is too far behind).</summary>
    public int MaxQueuedBytes { get; set; } = int.MaxValue;

    /// <summary>The connection this is the output of; its loop looks after it once flushed.</summary>
    public LoopConnection? Connection { get; init; }

    public EventLoop Owner => owner;

    /// <summary>Appends of records that the last flush put in its message (0: it had none); for the flush's caller.</summary>
    public int FramedInLastFlush { get; private set; }

    /// <summary>A send failed, so records were lost.</summary>
    public bool Broken { get; private set; }

    public bool IsEmpty
    {
        get { lock (_gate) return _wireStart == _wireEnd && _recordsLength == 0; }
    }

    /// <summary>Null when queued; else false when closed, true when the bound was passed (and nothing queued).</summary>
    public bool? TryAppendRecords(ReadOnlySpan<byte> records)
    {
        lock (_gate)
        {
            if (_closed) return false;
            if ((long)_wireEnd - _wireStart + _recordsLength + records.Length > MaxQueuedBytes) return true;
            Ensure(ref _records, _recordsLength, records.Length);
            records.CopyTo(_records.AsSpan(_recordsLength));
            _recordsLength += records.Length;
            _appends++;
        }
        MarkDirty();
        return null;
    }

    /// <summary>Queues bytes as they are (the handshake's answer), after whatever is queued already.</summary>
    public void AppendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_closed) return;
            FrameRecords();
            Put(bytes);
        }
        MarkDirty();
    }

    /// <summary>Queues a control frame (pong, close) after the records queued so far.</summary>
    public void AppendControl(byte opcode, ReadOnlySpan<byte> payload)
    {
        lock (_gate)
        {
            if (_closed) return;
            FrameRecords();
            Span<byte> head = stackalloc byte[2];
            head[0] = (byte)(0x80 | opcode);
            head[1] = (byte)payload.Length;
            Put(head);
            Put(payload);
        }
        MarkDirty();
    }

    /// <summary>Nothing more is sent or queued.</summary>
    public void Close()
    {
        lock (_gate) _closed = true;
    }

    /// <summary>Writes what the socket takes; false when the socket is broken (the caller ends the connection).</summary>
    public bool Flush()
    {
        Volatile.Write(ref _dirty, 0);
        lock (_gate)
        {
            FramedInLastFlush = 0;
            if (_closed) return true;
            FrameRecords();
            FramedInLastFlush = _framed;
            _framed = 0;
            while (_wireStart < _wireEnd)
            {
                int sent;
                SocketError error;
                try
                {
                    sent = socket.Send(_wire.AsSpan(_wireStart, _wireEnd - _wireStart), SocketFlags.None, out error);
                }
                catch (ObjectDisposedException)
                {
                    return Break();
                }
                if (error == SocketError.WouldBlock) break;
                if (error != SocketError.Success) return Break();
                _wireStart += sent;
            }
            if (_wireStart == _wireEnd)
            {
                _wireStart = _wireEnd = 0;
                // A burst can grow a buffer a lot; do not keep it.
                if (_wire.Length > ShrinkAbove) _wire = new byte[1024];
                if (_watchingOut)
                {
                    _watchingOut = false;
                    owner.Watch(socket, token, Epoll.In | Epoll.RdHup);
                }
            }
            else if (!_watchingOut)
            {
                _watchingOut = true;
                owner.Watch(socket, token, Epoll.In | Epoll.RdHup | Epoll.Out);
            }
            return true;
        }
    }

    /// <summary>A send failed: whatever was queued is lost, so the connection ends (its loop sees the shutdown).</summary>
    private bool Break()
    {
        _closed = true;
        Broken = true;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        return false;
    }

    private void MarkDirty()
    {
        if (Interlocked.Exchange(ref _dirty, 1) != 0) return;
        if (owner.Listener.LoopOfThisThread() is { } loop) loop.FlushLater(this);
        else Flush();
    }

    /// <summary>Turns the records waiting into one binary message on the wire.</summary>
    private void FrameRecords()
    {
        if (_recordsLength == 0) return;
        Span<byte> head = stackalloc byte[10];
        head[0] = 0x82;
        int headLength;
        if (_recordsLength < 126)
        {
            head[1] = (byte)_recordsLength;
            headLength = 2;
        }
        else if (_recordsLength <= ushort.MaxValue)
        {
            head[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(head[2..], (ushort)_recordsLength);
            headLength = 4;
        }
        else
        {
            head[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(head[2..], (ulong)_recordsLength);
            headLength = 10;
        }
        Put(head[..headLength]);
        Put(_records.AsSpan(0, _recordsLength));
        _recordsLength = 0;
        _framed += _appends;
        _appends = 0;
        if (_records.Length > ShrinkAbove) _records = new byte[1024];
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        if (_wireStart > 0 && _wire.Length - _wireEnd < bytes.Length)
        {
            _wire.AsSpan(_wireStart, _wireEnd - _wireStart).CopyTo(_wire);
            _wireEnd -= _wireStart;
            _wireStart = 0;
        }
        Ensure(ref _wire, _wireEnd, bytes.Length);
        bytes.CopyTo(_wire.AsSpan(_wireEnd));
        _wireEnd += bytes.Length;
    }

    private static void Ensure(ref byte[] buffer, int used, int more)
    {
        if (buffer.Length - used >= more) return;
        var grown = new byte[Math.Max(buffer.Length * 2, used + more)];
        buffer.AsSpan(0, used).CopyTo(grown);
        buffer = grown;
    }
}
