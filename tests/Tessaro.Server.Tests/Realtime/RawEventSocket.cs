using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>
/// An event channel spoken by hand over TCP, for what a well-behaved WebSocket client never does: a request or a
/// frame trickled a byte at a time, bare control frames.
/// </summary>
public sealed class RawEventSocket : IDisposable
{
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private NetworkStream _stream = null!;

    public static async Task<RawEventSocket> ConnectAsync(Uri at)
    {
        var raw = new RawEventSocket();
        await raw._tcp.ConnectAsync(at.Host, at.Port);
        raw._stream = raw._tcp.GetStream();
        raw._stream.ReadTimeout = 30_000;
        return raw;
    }

    /// <summary>The upgrade request of a channel, as bytes.</summary>
    public static byte[] Request(Uri at, string ticket, string token) => Encoding.ASCII.GetBytes(
        $"GET /realtime/room-events?ticket={Uri.EscapeDataString(ticket)} HTTP/1.1\r\nHost: {at.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        $"Sec-WebSocket-Key: {Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))}\r\nSec-WebSocket-Version: 13\r\nAuthorization: Bearer {token}\r\n\r\n");

    /// <summary>A masked client frame.</summary>
    public static byte[] Frame(int opcode, ReadOnlySpan<byte> payload, bool fin = true)
    {
        var head = payload.Length < 126 ? 2 : 4;
        var frame = new byte[head + 4 + payload.Length];
        frame[0] = (byte)((fin ? 0x80 : 0) | opcode);
        if (head == 2) frame[1] = (byte)(0x80 | payload.Length);
        else
        {
            frame[1] = 0x80 | 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        var mask = RandomNumberGenerator.GetBytes(4);
        mask.CopyTo(frame, head);
        for (var i = 0; i < payload.Length; i++) frame[head + 4 + i] = (byte)(payload[i] ^ mask[i & 3]);
        return frame;
    }

    public async Task SendAsync(ReadOnlyMemory<byte> bytes) => await _stream.WriteAsync(bytes);

    /// <summary>The status line and headers of the answer.</summary>
    public async Task<string> ReadHeadAsync()
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await _stream.ReadAsync(one) == 0) throw new IOException("closed before the answer's head ended");
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>The next server frame (servers do not mask): its opcode and payload.</summary>
    public async Task<(int Opcode, byte[] Payload)> ReadFrameAsync()
    {
        var head = new byte[2];
        await _stream.ReadExactlyAsync(head);
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var ext = new byte[2];
            await _stream.ReadExactlyAsync(ext);
            length = BinaryPrimitives.ReadUInt16BigEndian(ext);
        }
        else if (length == 127)
        {
            var ext = new byte[8];
            await _stream.ReadExactlyAsync(ext);
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(ext);
        }
        var payload = new byte[length];
        await _stream.ReadExactlyAsync(payload);
        return (head[0] & 0x0F, payload);
    }

    public void Dispose() => _tcp.Dispose();
}
