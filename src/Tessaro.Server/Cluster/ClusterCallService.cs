/*
 * Links the calls hub to the channel grains and remembers which connections of this instance are
 * seated. Joining, leaving and media changes hold the member's Turn across the grain call, so they
 * do not interleave for one connection. The grain decides who is in a channel; the member's fields
 * and _seated are the local copy, used to find local media peers and, in SweepAsync, to seat
 * members again.
 */
using System.Collections.Concurrent;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>The calls hub's side of cluster calls: checks here, then the channel's grain; the channel count bound is per instance.</summary>
internal sealed class ClusterCallService(IGrainFactory grains, ILocalSiloDetails silo, RealtimeOptions options, ILogger<ClusterCallService> log) : ICallService
{
    /// <summary>
    /// Serves as a concurrent set; the byte value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<CallMember, byte> _seated = new();

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    public async ValueTask<JoinChannelResult> JoinAsync(CallMember m, JoinChannelRequest? req)
    {
        if (!options.CallAppIds.Contains(m.AppId, StringComparer.Ordinal)) return JoinChannelResult.Fail(CallErrorCodes.InvalidAppId, "Invalid app id");
        if (req is null || string.IsNullOrEmpty(req.ChannelName) || req.ChannelName.Length > options.MaxCallChannelNameLength || req.ChannelName.Any(char.IsControl))
            return JoinChannelResult.Fail(CallErrorCodes.InvalidArgument, $"A channel name has 1 to {options.MaxCallChannelNameLength} printable characters");
        // The newline separates the two parts, and the check above keeps control characters out of
        // the channel name.
        var key = m.AppId + "\n" + req.ChannelName;
        await m.Turn.WaitAsync();
        try
        {
            var seat = new CallSeat { ConnectionId = m.ConnectionId, PlayerId = m.PlayerId, Uid = req.Uid, Audio = req.AudioEnabled, Video = req.VideoEnabled, Instance = silo.SiloAddress };
            var result = await grains.GetGrain<ICallChannelGrain>(key).Join(seat);
            // A refusal returns before any field changes, so the member stays in its current
            // channel.
            if (!result.Ok) return result;
            // Joining another channel leaves the current one, once the new one has taken the member.
            if (m.ClusterChannel is { } old && old != key) await grains.GetGrain<ICallChannelGrain>(old).Leave(m.ConnectionId, CallOfflineReasons.Quit);
            // Rejoining the same key needs no Leave above, since the grain replaces the
            // connection's seat itself.
            m.ClusterChannel = key;
            // Taken from the result, not the request, because the grain picks the id when 0 was
            // asked for.
            m.Uid = result.Uid;
            m.Audio = req.AudioEnabled;
            m.Video = req.VideoEnabled;
            _seated[m] = 0;
            // The grain answers 0 here, as the connect time is known only on this side; the cap
            // keeps the cast to int from overflowing.
            return result with { ElapsedMs = (int)Math.Min(int.MaxValue, Environment.TickCount64 - m.ConnectedAt) };
        }
        finally
        {
            m.Turn.Release();
        }
    }

    public async ValueTask<bool> LeaveAsync(CallMember m, int reason)
    {
        await m.Turn.WaitAsync();
        try
        {
            if (m.ClusterChannel is not { } key) return false;
            // Local state is cleared before the grain is called, so even if that call fails the
            // member is out here, gets no more peers and is not seated again by a sweep.
            m.ClusterChannel = null;
            m.Uid = 0;
            _seated.TryRemove(m, out _);
            try { await grains.GetGrain<ICallChannelGrain>(key).Leave(m.ConnectionId, reason); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Leaving call channel failed: {Error}", e.Message); }
            return true;
        }
        finally
        {
            m.Turn.Release();
        }
    }

    public async ValueTask<bool> SetMediaAsync(CallMember m, CallMediaRequest? req)
    {
        if (req is null) return false;
        await m.Turn.WaitAsync();
        try
        {
            // The flags are kept even without a channel, and the answer is still true; a later
            // join overwrites them from its own request.
            m.Audio = req.AudioEnabled;
            m.Video = req.VideoEnabled;
            if (m.ClusterChannel is { } key) await grains.GetGrain<ICallChannelGrain>(key).SetMedia(m.ConnectionId, req.AudioEnabled, req.VideoEnabled);
            return true;
        }
        finally
        {
            m.Turn.Release();
        }
    }

    /// <summary>Members of this instance only: the others get the frames through <see cref="ClusterMediaBus"/>.</summary>
    public IReadOnlyList<CallMember>? MediaPeers(CallMember m) =>
        m.ClusterChannel is { } key ? LocalMembers(key) : null;

    /// <summary>
    /// Scans all seated members on each call and returns a new list, which can include the member
    /// that asked.
    /// </summary>
    public IReadOnlyList<CallMember> LocalMembers(string channelKey) => [.. _seated.Keys.Where(x => x.ClusterChannel == channelKey)];

    /// <summary>After an instance died: this instance's members are seated again, and the departed dropped.</summary>
    public async Task SweepAsync()
    {
        var calls = _seated.Keys.Where(m => m.ClusterChannel is not null).Select(m => grains.GetGrain<ICallChannelGrain>(m.ClusterChannel!).Restore(new CallSeat
        {
            ConnectionId = m.ConnectionId, PlayerId = m.PlayerId, Uid = m.Uid, Audio = m.Audio, Video = m.Video, Instance = silo.SiloAddress,
        }));
        // The query is lazy, so the Restore calls start here, inside the try. All of them are
        // waited for, but await rethrows one error, so a single warning can stand for several
        // failures.
        try { await Task.WhenAll(calls); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("Call sweep failed: {Error}", e.Message); }
    }
}
