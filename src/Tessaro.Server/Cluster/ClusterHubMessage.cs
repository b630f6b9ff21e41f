using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Tessaro.Server.Cluster;

/// <summary>
/// A hub message one instance publishes for connections of the others: who it is for, and the message already
/// encoded in every hub protocol, so the receiving instance only queues the bytes for its connections.
/// </summary>
internal sealed class ClusterHubMessage
{
    public const byte ToConnection = 0;
    public const byte ToGroups = 1;
    public const byte ToAll = 2;
    public const byte ToUsers = 3;
    public const byte JoinGroup = 4;
    public const byte LeaveGroup = 5;
    public const byte RoomEvent = 6;

    private const int MaxNames = 100_000;

    public byte Kind { get; private init; }

    /// <summary>The publishing instance, which hands the message to its own connections itself.</summary>
    public Guid From { get; private init; }

    /// <summary>Connections, groups or users the message is for; the connection and the group it joins or leaves.</summary>
    public string[] Names { get; private init; } = [];

    public string[] Excluded { get; private init; } = [];

    public SerializedHubMessage? Message { get; private init; }

    /// <summary>A room event as the event channel carries it (empty for other kinds).</summary>
    public byte[] Record { get; private init; } = [];

    public static byte[] Encode(byte kind, Guid from, IReadOnlyList<string>? names, IReadOnlyList<string>? excluded,
        SerializedHubMessage? message, IReadOnlyList<IHubProtocol> protocols, ReadOnlySpan<byte> record = default)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer))
        {
            w.Write(kind);
            w.Write(from.ToByteArray());
            WriteNames(w, names);
            WriteNames(w, excluded);
            if (message is null)
            {
                w.Write(0);
            }
            else
            {
                w.Write(protocols.Count);
                foreach (var p in protocols)
                {
                    var bytes = message.GetSerializedMessage(p);
                    w.Write(p.Name);
                    w.Write(bytes.Length);
                    w.Write(bytes.Span);
                }
            }
            w.Write(record.Length);
            w.Write(record);
        }
        return buffer.ToArray();
    }

    /// <summary>Whether the payload was published by this instance, read before the rest: every instance hears its own.</summary>
    public static bool IsFrom(ReadOnlySpan<byte> payload, Guid instance) => payload.Length >= 17 && new Guid(payload.Slice(1, 16)) == instance;

    /// <summary>Null for anything that is not a whole message of this form.</summary>
    public static ClusterHubMessage? Decode(byte[]? payload)
    {
        if (payload is null) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload, writable: false));
            var kind = r.ReadByte();
            var from = new Guid(r.ReadBytes(16));
            var names = ReadNames(r);
            var excluded = ReadNames(r);
            var count = r.ReadInt32();
            if (count is < 0 or > 16) return null;
            var encoded = new List<SerializedMessage>(count);
            for (var i = 0; i < count; i++)
            {
                var protocol = r.ReadString();
                var length = r.ReadInt32();
                if (length < 0 || length > payload.Length) return null;
                var bytes = r.ReadBytes(length);
                if (bytes.Length != length) return null;
                encoded.Add(new SerializedMessage(protocol, bytes));
            }
            var recordLength = r.ReadInt32();
            if (recordLength < 0 || recordLength > payload.Length) return null;
            var record = r.ReadBytes(recordLength);
            if (record.Length != recordLength || r.BaseStream.Position != payload.Length) return null;
            return new ClusterHubMessage
            {
                Kind = kind,
                From = from,
                Names = names,
                Excluded = excluded,
                Message = count > 0 ? new SerializedHubMessage(encoded) : null,
                Record = record,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    private static void WriteNames(BinaryWriter w, IReadOnlyList<string>? names)
    {
        w.Write(names?.Count ?? 0);
        if (names is null) return;
        foreach (var n in names) w.Write(n);
    }

    private static string[] ReadNames(BinaryReader r)
    {
        var count = r.ReadInt32();
        if (count is < 0 or > MaxNames) throw new FormatException("Too many names");
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = r.ReadString();
        return names;
    }
}
