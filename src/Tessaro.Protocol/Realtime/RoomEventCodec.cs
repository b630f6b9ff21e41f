using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tessaro.Protocol.Realtime;

/// <summary>
/// Reads and writes room-event records. Header: type (1 byte), code (1), kind (1), sender actor number (int32),
/// payload length (int32), all little-endian; the payload is the int32 value, the UTF-8 text, or nothing.
/// </summary>
public static class RoomEventCodec
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Appends one record to the buffer.</summary>
    public static void Write(IBufferWriter<byte> to, in RoomEventFrame frame)
    {
        var total = Length(frame);
        Write(to.GetSpan(total), frame);
        to.Advance(total);
    }

    /// <summary>The bytes of the record, header included.</summary>
    public static int Length(in RoomEventFrame frame) => RoomEventFrame.HeaderBytes + PayloadLength(frame, out _);

    /// <summary>Writes the record at the start of span (at least <see cref="Length"/> bytes).</summary>
    public static void Write(Span<byte> span, in RoomEventFrame frame)
    {
        var length = PayloadLength(frame, out var text);
        span[0] = frame.Type;
        span[1] = frame.Code;
        span[2] = (byte)frame.Kind;
        BinaryPrimitives.WriteInt32LittleEndian(span[3..], frame.SenderActorNumber);
        BinaryPrimitives.WriteInt32LittleEndian(span[7..], length);
        var payload = span.Slice(RoomEventFrame.HeaderBytes, length);
        if (text is not null) Encoding.UTF8.GetBytes(text, payload);
        else if (length == 4) BinaryPrimitives.WriteInt32LittleEndian(payload, frame.IntValue);
    }

    private static int PayloadLength(in RoomEventFrame frame, out string? text)
    {
        text = frame.Type == RoomEventFrame.RefusedType || frame.Kind == RoomEventKind.Text ? frame.Text ?? "" : null;
        return text is not null ? Encoding.UTF8.GetByteCount(text) : frame.Kind == RoomEventKind.Int ? 4 : 0;
    }

    /// <summary>
    /// Reads the record at the start of data. False with a reason when the bytes are not a whole, well-formed record
    /// (a truncated header or payload, an int payload that is not 4 bytes, a text that is not UTF-8).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out RoomEventFrame frame, out int consumed, out string? error)
    {
        frame = default;
        consumed = 0;
        error = null;
        if (data.Length < RoomEventFrame.HeaderBytes)
        {
            error = "Truncated event record";
            return false;
        }
        var type = data[0];
        var kind = (RoomEventKind)data[2];
        var sender = BinaryPrimitives.ReadInt32LittleEndian(data[3..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(data[7..]);
        if (length < 0 || length > data.Length - RoomEventFrame.HeaderBytes)
        {
            error = "Truncated event record";
            return false;
        }
        var payload = data.Slice(RoomEventFrame.HeaderBytes, length);
        var value = 0;
        string? text = null;
        if (type == RoomEventFrame.RefusedType || kind == RoomEventKind.Text)
        {
            try { text = StrictUtf8.GetString(payload); }
            catch (DecoderFallbackException)
            {
                error = "Event text is not UTF-8";
                return false;
            }
        }
        else if (kind == RoomEventKind.Int)
        {
            if (length != 4)
            {
                error = "An integer event carries 4 bytes";
                return false;
            }
            value = BinaryPrimitives.ReadInt32LittleEndian(payload);
        }
        frame = new RoomEventFrame(type, data[1], kind, sender, value, text);
        consumed = RoomEventFrame.HeaderBytes + length;
        return true;
    }
}
