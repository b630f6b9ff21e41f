using System.Buffers.Binary;
using StackExchange.Redis;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// Call media between instances: each frame that passed the sender's checks is published once on the call
/// channel's Redis channel, fire and forget; every instance posts it to the ports of its own members of
/// that channel, which drop frames a slow receiver has no room for, exactly as for local frames. Frames are
/// never queued anywhere in between: Redis pub/sub keeps nothing, and a frame lost on the way is just lost.
/// </summary>
internal sealed class ClusterMediaBus(ServerOptions options, ClusterCallService calls, ILogger<ClusterMediaBus> log)
    : ICallMediaBus, IHostedService, IAsyncDisposable
{
    private const int Header = 16 + 4 + 4 + 4 + 8;
    private readonly Guid _instance = Guid.NewGuid();
    private ConnectionMultiplexer? _redis;
    private string _prefix = "";

    public async Task StartAsync(CancellationToken ct)
    {
        _prefix = options.Cluster.ClusterId + ":media:";
        _redis = await ConnectionMultiplexer.ConnectAsync(options.Cluster.Redis!);
        // one queue, taken in order: a handler of its own would be called concurrently and reorder a sender's frames
        var queue = await _redis.GetSubscriber().SubscribeAsync(RedisChannel.Pattern(_prefix + "*"));
        queue.OnMessage(m => Received(m.Channel, m.Message));
    }

    public void Publish(CallMember from, CallMediaFrame frame)
    {
        if (_redis is null || from.ClusterChannel is not { } key) return;
        var message = new byte[Header + frame.Data.Length];
        _instance.TryWriteBytes(message);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(16), frame.Uid);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(20), frame.Kind);
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(24), frame.Sequence);
        BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(28), frame.Timestamp);
        frame.Data.CopyTo(message.AsSpan(Header));
        _redis.GetSubscriber().Publish(RedisChannel.Literal(_prefix + key), message, CommandFlags.FireAndForget);
    }

    private void Received(RedisChannel channel, RedisValue value)
    {
        byte[]? message = value;
        if (message is null || message.Length <= Header || new Guid(message.AsSpan(0, 16)) == _instance) return;
        var kind = BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(20));
        var limit = kind switch
        {
            CallMediaKinds.Audio => options.Realtime.MaxCallAudioFrameBytes,
            CallMediaKinds.Video => options.Realtime.MaxCallVideoFrameBytes,
            _ => 0,
        };
        if (message.Length - Header > limit)
        {
            log.LogDebug("Dropped a media frame from another instance: kind {Kind}, {Bytes} bytes", kind, message.Length - Header);
            return;
        }
        var name = channel.ToString();
        if (!name.StartsWith(_prefix, StringComparison.Ordinal)) return;
        var members = calls.LocalMembers(name[_prefix.Length..]);
        if (members.Count == 0) return;
        var frame = new CallMediaFrame(BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(16)), kind,
            BinaryPrimitives.ReadUInt32LittleEndian(message.AsSpan(24)), BinaryPrimitives.ReadInt64LittleEndian(message.AsSpan(28)), message[Header..]);
        foreach (var to in members) to.Media?.Post(frame);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (_redis is not null) await _redis.DisposeAsync();
    }
}
