/*
 * Turns the bytes of one accepted socket into relayed room events, and gives back the socket and
 * its counted places at the end. The loop calls OnReady, Flushed and Sweep on its own thread, so
 * buffers and state need no lock; only RelayLaterAsync may go on elsewhere. Read fills one buffer;
 * Handshake takes the request head from its front and lets Admit judge it, and from then on Frames
 * takes whole frames, whose messages Handle splits into records. A refusal, a protocol error or a
 * client's close sets a state with a deadline, and End finishes each of them.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime.Events;

/// <summary>
/// One socket of the event listener, served by one loop thread: the HTTP upgrade, then WebSocket frames (RFC 6455)
/// whose messages are runs of event records, relayed like the web server's channel does. Nothing here waits: when
/// the rooms live in a cluster, the events go to the room's grain one after another off the loop.
/// </summary>
internal sealed class LoopConnection
{
    private const int MaxHeadBytes = 8 * 1024;
    private const int ReadChunk = 16 * 1024;
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private readonly EventListener _listener;
    private readonly EventLoop _loop;
    private readonly Socket _socket;
    private readonly string _address;
    private readonly bool _addressCounted;
    /// <summary>
    /// The first _inLength bytes are received but not yet used; Consume moves them to the front, so
    /// parsing starts at index 0.
    /// </summary>
    private byte[] _in = new byte[4096];
    private int _inLength;
    /// <summary>
    /// Null unless a fragmented message is under way. The null check, not the length, tells a
    /// continuation from a stray frame, since a first fragment may be empty.
    /// </summary>
    private byte[]? _message;
    private int _messageLength;
    private State _state = State.Handshake;
    private DateTimeOffset _deadline;
    private string? _player;
    private LoopEventChannel? _channel;
    /// <summary>
    /// The last relay sent off the loop; while it is unfinished, later events are chained behind it
    /// to keep the sender's order.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    private (TokenBucket? Bucket, string Reason)? _bucket;

    /// <summary>
    /// Refusing discards input and only writes out a last answer, for a client's close as well as
    /// for a refused handshake. Closing still parses input, looking for the client's close frame.
    /// Done is final.
    /// </summary>
    private enum State { Handshake, Refusing, Open, Closing, Done }

    public LoopConnection(EventListener listener, EventLoop loop, Socket socket, ulong token, string address, bool addressCounted)
    {
        _listener = listener;
        _loop = loop;
        _socket = socket;
        Token = token;
        _address = address;
        _addressCounted = addressCounted;
        Output = new SocketOutput(socket, loop, token) { Connection = this };
        _deadline = listener.Now + listener.Options.HandshakeTimeout;
    }

    public ulong Token { get; }

    public Socket Socket => _socket;

    public SocketOutput Output { get; }

    public bool Ended => _state == State.Done;

    /// <summary>What epoll said about the socket.</summary>
    public void OnReady(uint events)
    {
        // Writing goes first and may end a refused connection, hence the check for Done before
        // anything is read from a disposed socket.
        if ((events & Epoll.Out) != 0 && Output.Flush() && _state == State.Refusing && Output.IsEmpty) End();
        if (_state == State.Done) return;
        // Errors and hang-ups go through Read as well: the receive reports them as an error or as
        // zero bytes, and that ends the connection.
        if ((events & (Epoll.In | Epoll.Hup | Epoll.Err | Epoll.RdHup)) != 0) Read();
    }

    /// <summary>Called now and then by the loop: handshakes and closes that take too long end here.</summary>
    public void Sweep(DateTimeOffset now)
    {
        // An open connection has no deadline. The loop sweeps about every half second, so a
        // two-second CloseWait ends somewhat after two seconds, not exactly then.
        if (_state is State.Handshake or State.Refusing or State.Closing && now >= _deadline) End();
    }

    /// <summary>After a flush by the loop: a refused handshake ends once its answer is out.</summary>
    public void Flushed()
    {
        if (_state == State.Refusing && Output.IsEmpty) End();
        else if (Output.Broken) End();
    }

    private void Read()
    {
        // Keeps 16 KB free where the limit allows. In the handshake 4096 grows to 8192 and stops
        // there; once open, with a large message limit, 16384 bytes holding 100 leave too little
        // room and become 32768.
        if (_in.Length - _inLength < ReadChunk && _in.Length < MaxFrameBytes) Array.Resize(ref _in, Math.Min(Math.Max(_in.Length * 2, _inLength + ReadChunk), MaxFrameBytes));
        int n;
        SocketError error;
        try
        {
            // One receive per wake-up is enough: epoll is not set to edge-triggered here, so bytes
            // left in the socket are reported again.
            n = _socket.Receive(_in.AsSpan(_inLength), SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            End();
            return;
        }
        if (error == SocketError.WouldBlock) return;
        if (error != SocketError.Success || n == 0)
        {
            End();
            return;
        }
        _inLength += n;
        if (_state == State.Refusing)
        {
            // nothing more is read from a refused or closing client
            _inLength = 0;
            return;
        }
        // Taken before the call, because Handshake changes the state.
        var wasHandshake = _state == State.Handshake;
        Consume(wasHandshake ? Handshake() : Frames());
        // frames that came right behind the request
        if (wasHandshake && _state == State.Open && _inLength > 0) Consume(Frames());
        // A full buffer at its limit that still holds no usable frame cannot progress: the next
        // receive would get an empty span and read zero bytes.
        if (_state != State.Done && _inLength == _in.Length && _in.Length >= MaxFrameBytes) End();
    }

    private void Consume(int used)
    {
        if (used <= 0 || _state == State.Done) return;
        _in.AsSpan(used, _inLength - used).CopyTo(_in);
        _inLength -= used;
    }

    private int MaxMessageBytes => _listener.MaxMessageBytes;

    /// <summary>
    /// The 14 bytes are the longest header of a masked frame: 2 fixed, 8 of extended length and 4
    /// of mask. A message of the largest size thus fits in one frame.
    /// </summary>
    private int MaxFrameBytes => _state == State.Handshake ? MaxHeadBytes : MaxMessageBytes + 14;

    // ----- handshake -----

    private int Handshake()
    {
        var end = _in.AsSpan(0, _inLength).IndexOf("\r\n\r\n"u8);
        // Without the blank line nothing is used up, and the next read searches the longer buffer
        // again. With it at index 200, the head is bytes 0 to 199 and 204 bytes are used.
        if (end < 0)
        {
            if (_inLength >= MaxHeadBytes) Refuse(431, "The request head is too large");
            return 0;
        }
        var request = UpgradeRequest.Parse(_in.AsSpan(0, end));
        if (request is null)
        {
            Refuse(400, "Not an HTTP request");
            return 0;
        }
        Admit(request);
        return end + 4;
    }

    /// <summary>The checks of the web server's channel, in its order: address, path, token, upgrade, ticket, player.</summary>
    private void Admit(UpgradeRequest request)
    {
        var l = _listener;
        // The address was counted at accept, but the refusal waits for a parsed request so that
        // the client gets an HTTP answer.
        if (!_addressCounted)
        {
            Refuse(429, $"Too many connections from this address (at most {l.Addresses.Max})");
            return;
        }
        if (request.Path != RealtimePaths.RoomEvents)
        {
            Refuse(404, "Only the room-event channel is served here");
            return;
        }
        var token = request.Query(RealtimePaths.AccessTokenQuery);
        if (token.Length == 0)
        {
            var header = request.Header("Authorization");
            if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header[7..].Trim();
        }
        var player = RealtimeIdentity.Verify(token, request.Query(RealtimePaths.UserIdQuery), l.Tokens, l.Revocations, l.Options, out _, out var reason);
        if (player is null)
        {
            Refuse(401, reason);
            return;
        }
        if (!request.IsWebSocket)
        {
            Refuse(400, "A WebSocket request is required");
            return;
        }
        var ticket = request.Query(RealtimePaths.EventChannelTicketQuery);
        if (ticket.Length == 0 || l.Channels.Claim(ticket, player) is not { } member)
        {
            Refuse(403, "Unknown, used or expired event channel ticket");
            return;
        }
        // the channel is a connection of the player's like a hub's, so it counts against the same bound
        if (!l.Players.Counter.TryAdd(player, out reason))
        {
            l.Log.LogInformation("Refused an event channel of {Player}: {Reason}", player, reason);
            Refuse(429, reason);
            return;
        }
        // Set only after the counter took the player, so End removes exactly what was added; the
        // refusals above leave it null.
        _player = player;
        Output.AppendRaw(request.Accept());
        Output.MaxQueuedBytes = l.Options.MaxEventQueueBytes;
        _state = State.Open;
        var channel = new LoopEventChannel(member, _socket, Output, l.Log);
        // On failure _channel stays null, so neither CloseWith nor End detaches a channel that was
        // never attached.
        if (!l.Channels.Attach(channel))
        {
            CloseWith(1008, "The hub connection has ended");
            return;
        }
        _channel = channel;
    }

    private void Refuse(int status, string reason)
    {
        Output.AppendRaw(UpgradeRequest.Refusal(status, reason));
        _state = State.Refusing;
        _deadline = _listener.Now + CloseWait;
    }

    // ----- frames -----

    /// <summary>Handles every whole frame in the buffer; the bytes used.</summary>
    private int Frames()
    {
        var at = 0;
        while (_state is State.Open or State.Closing)
        {
            var data = _in.AsSpan(at, _inLength - at);
            // A frame cut short leaves "at" where it was, so its header is parsed anew when more
            // bytes have come.
            if (data.Length < 2) break;
            var fin = (data[0] & 0x80) != 0;
            var opcode = data[0] & 0x0F;
            if ((data[0] & 0x70) != 0 || (data[1] & 0x80) == 0)
            {
                CloseWith(1002, "Frames from a client are masked and use no extensions");
                break;
            }
            long length = data[1] & 0x7F;
            var head = 2;
            if (length == 126)
            {
                if (data.Length < 4) break;
                // For a payload of 300 bytes the short length reads 126 and the next two bytes
                // hold 300; the whole frame is then 4 + 4 + 300 = 308 bytes.
                length = BinaryPrimitives.ReadUInt16BigEndian(data[2..]);
                head = 4;
            }
            else if (length == 127)
            {
                if (data.Length < 10) break;
                var big = BinaryPrimitives.ReadUInt64BigEndian(data[2..]);
                // Capped so that the sums below cannot overflow; a capped length still exceeds
                // both limits and is refused.
                length = big > int.MaxValue ? int.MaxValue : (long)big;
                head = 10;
            }
            var control = opcode >= 8;
            if (control && (!fin || length > 125))
            {
                CloseWith(1002, "A control frame is short and whole");
                break;
            }
            // Judged from the header, before the payload has arrived, and with the fragments
            // gathered so far included.
            if (!control && _messageLength + length > MaxMessageBytes)
            {
                CloseWith(1009, $"A message holds at most {MaxMessageBytes} bytes");
                break;
            }
            if (data.Length < head + 4 + length) break;
            var mask = data.Slice(head, 4);
            var payload = data.Slice(head + 4, (int)length);
            // Unmasks in place in the input buffer. That must happen once per frame, so it waits
            // until the frame is whole and is followed by the step past it.
            for (var i = 0; i < payload.Length; i++) payload[i] ^= mask[i & 3];
            at += head + 4 + (int)length;
            if (_state == State.Closing)
            {
                if (opcode == 8) End();
                continue;
            }
            switch (opcode)
            {
                case 8:
                    // The client closes: its events go by the hub again; answer, and the socket goes once the answer is written.
                    if (_channel is { } closing) _listener.Channels.Detach(closing);
                    Output.AppendControl(8, payload.Length >= 2 ? payload[..2] : []);
                    // Leaves the loop too, so frames behind the client's close are not handled.
                    _state = State.Refusing;
                    _deadline = _listener.Now + CloseWait;
                    break;
                case 9:
                    // A ping may come between the fragments of a message; the gathered bytes are
                    // left untouched.
                    Output.AppendControl(10, payload);
                    break;
                case 10:
                    break;
                case 1:
                    CloseWith(1003, "Event records are binary");
                    break;
                // A message in one frame is handled straight from the input buffer, without a
                // copy.
                case 2 when _message is null && fin:
                    if (!Handle(payload)) CloseWith(1007, "Malformed event record");
                    break;
                case 2 when _message is null:
                case 0 when _message is not null:
                    _message ??= new byte[Math.Min(MaxMessageBytes, 4096)];
                    // The size check above guarantees that the capped array is large enough: 4000
                    // bytes held plus 3000 more turn 4096 into 8192, or into the message limit if
                    // that is smaller.
                    if (_message.Length < _messageLength + payload.Length) Array.Resize(ref _message, Math.Min(MaxMessageBytes, Math.Max(_message.Length * 2, _messageLength + payload.Length)));
                    payload.CopyTo(_message.AsSpan(_messageLength));
                    _messageLength += payload.Length;
                    if (!fin) break;
                    var whole = _message.AsSpan(0, _messageLength);
                    var ok = Handle(whole);
                    _message = null;
                    _messageLength = 0;
                    if (!ok) CloseWith(1007, "Malformed event record");
                    break;
                default:
                    CloseWith(1002, "Unexpected frame");
                    break;
            }
        }
        return Math.Min(at, _inLength);
    }

    /// <summary>False when the message is not a run of whole records; the records before the bad one still count.</summary>
    private bool Handle(ReadOnlySpan<byte> message)
    {
        // Only an open connection gets here, and it has stayed open only if its channel was
        // attached.
        var channel = _channel!;
        var m = channel.Member;
        var relay = _listener.Relay;
        while (message.Length > 0)
        {
            if (!RoomEventCodec.TryRead(message, out var frame, out var used, out var error))
            {
                relay.Refuse(channel, error!);
                return false;
            }
            message = message[used..];
            string? problem;
            // A record refused for its type, its rate or by the relay is answered and the run goes
            // on; only an unreadable one stops it, as the start of the next is then unknown.
            if (frame.Type != RoomEventFrame.EventType) problem = $"Unknown record type {frame.Type}";
            else if (!relay.TakeToken(m, ref _bucket, out var limited)) problem = limited;
            else if (!_tail.IsCompleted || !relay.TryRelayHere(m, frame.Code, frame.Kind, frame.IntValue, frame.Text, out problem))
            {
                // a cluster's room grain answers later; the sender's events still go one after another
                _tail = RelayLaterAsync(_tail, channel, frame);
                continue;
            }
            if (problem is not null) relay.Refuse(channel, problem);
        }
        return true;
    }

    private async Task RelayLaterAsync(Task before, LoopEventChannel channel, RoomEventFrame frame)
    {
        // Failures are caught below, so awaiting the previous relay does not rethrow them and one
        // lost event does not stop those behind it. What follows may run on another thread and
        // must not touch the parsing state.
        await before;
        try
        {
            if (await _listener.Relay.RelayAsync(channel.Member, frame.Code, frame.Kind, frame.IntValue, frame.Text) is { } problem)
                _listener.Relay.Refuse(channel, problem);
        }
        catch (Exception e)
        {
            _listener.Log.LogWarning(e, "Event of {Player} not relayed", channel.Member.PlayerId);
        }
    }

    /// <summary>Says why, then waits a moment for the client's close so the reason is not lost to a reset connection.</summary>
    private void CloseWith(int code, string reason)
    {
        var payload = new byte[2 + Encoding.UTF8.GetByteCount(reason)];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)code);
        Encoding.UTF8.GetBytes(reason, payload.AsSpan(2));
        if (_channel is { } channel) _listener.Channels.Detach(channel);
        // A control frame carries at most 125 bytes, two of them the code, so a longer reason is
        // cut.
        Output.AppendControl(8, payload.AsSpan(0, Math.Min(payload.Length, 125)));
        _state = State.Closing;
        _deadline = _listener.Now + CloseWait;
    }

    /// <summary>Ends the connection for good; on the loop thread only.</summary>
    public void End()
    {
        if (_state == State.Done) return;
        // Set before the cleanup, so that a call coming back here returns at once and nothing is
        // given back twice.
        _state = State.Done;
        if (_channel is { } channel)
        {
            _listener.Channels.Detach(channel);
            // Events for it were lost: the member goes, and the room is told.
            if (Output.Broken) channel.Member.Abort?.Invoke();
        }
        Output.Close();
        if (_player is not null) _listener.Players.Counter.Remove(_player);
        if (_addressCounted) _listener.Addresses.Leave(_address);
        // Forget needs the socket's handle to take it out of epoll, so it comes before the
        // disposal.
        _loop.Forget(this);
        _socket.Dispose();
        _listener.Closed();
    }
}
