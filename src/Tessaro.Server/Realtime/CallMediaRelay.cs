/*
 * Takes media frames from call members, checks them and fans them out through each receiver's own
 * port. Open must run before a member can send or receive: it makes the port and starts the
 * background loop that empties it towards the client, until Close ends that loop. Forward runs on
 * the sender's side and only posts to ports, so it never waits for a receiver, and then hands the
 * accepted frame to every media bus.
 */
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Passes each member's voice and picture frames to the other members of its channel. A frame that
/// breaks a bound (kind, size, rate, a switched-off microphone or camera, no channel) is dropped;
/// each receiver has a port of its own, so one that stops reading only loses its own frames.
/// </summary>
internal sealed class CallMediaRelay(IHubContext<CallsHub> hub, ICallService calls, IEnumerable<ICallMediaBus> buses, RealtimeOptions options, ILogger<CallMediaRelay> log)
{
    private readonly ICallMediaBus[] _buses = [.. buses];
    /// <summary>
    /// Counts deliveries, not frames: one frame in a channel of four adds 3. Refused frames count
    /// once each.
    /// </summary>
    private long _relayed;
    private long _refused;

    public long Relayed => Interlocked.Read(ref _relayed);
    public long Refused => Interlocked.Read(ref _refused);

    public void Open(CallMember m)
    {
        var port = new CallMediaPort(options);
        m.Media = port;
        var client = hub.Clients.Client(m.ConnectionId);
        _ = Task.Run(() => port.PumpAsync(async (f, token) =>
        {
            // Caught for each frame, so one failed send does not end the loop; cancellation is let
            // through, because that is how closing the port stops it.
            try
            {
                await client.SendAsync(CallClientMethods.Media, f.Uid, f.Kind, f.Sequence, f.Timestamp, f.Data, token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogDebug("Media to {Connection} failed: {Error}", m.ConnectionId, e.Message);
            }
        }));
    }

    public void Close(CallMember m) => m.Media?.Close();

    public void Forward(CallMember from, int kind, uint sequence, long timestamp, byte[]? data)
    {
        var port = from.Media;
        // No port means the member was not opened; the frame is ignored without being counted as
        // refused.
        if (port is null) return;
        var peers = calls.MediaPeers(from);
        var why = Check(from, port, peers, kind, data);
        if (why is not null)
        {
            Interlocked.Increment(ref _refused);
            if (port.Refusals.ShouldLog(out var skipped))
                log.LogInformation("Dropped a media frame of {Player}: {Reason} ({Skipped} more since the last line)", from.PlayerId, why, skipped);
            return;
        }
        // A null reason from Check guarantees that both data and peers are present. All ports and
        // buses share this one frame and its byte array, so nobody may alter it.
        var frame = new CallMediaFrame(from.Uid, kind, sequence, timestamp, data!);
        foreach (var to in peers!)
        {
            if (ReferenceEquals(to, from)) continue;
            to.Media?.Post(frame);
            Interlocked.Increment(ref _relayed);
        }
        foreach (var bus in _buses) bus.Publish(from, frame);
    }

    /// <summary>
    /// Returns null when the frame may pass, otherwise the reason for the log. The budget is asked
    /// last because TryTake uses up a token, so a frame refused for its size or a switched-off
    /// device costs the sender none.
    /// </summary>
    private string? Check(CallMember from, CallMediaPort port, IReadOnlyList<CallMember>? peers, int kind, byte[]? data)
    {
        if (peers is null) return "not in a channel";
        if (data is null || data.Length == 0) return "an empty frame";
        switch (kind)
        {
            case CallMediaKinds.Audio:
                if (!from.Audio) return "the microphone is off";
                if (data.Length > options.MaxCallAudioFrameBytes) return $"an audio frame of {data.Length} bytes";
                return port.AudioBudget.TryTake() ? null : "too many audio frames";
            case CallMediaKinds.Video:
                if (!from.Video) return "the camera is off";
                if (data.Length > options.MaxCallVideoFrameBytes) return $"a video frame of {data.Length} bytes";
                return port.VideoBudget.TryTake() ? null : "too many video frames";
            default:
                return $"media kind {kind}";
        }
    }
}
