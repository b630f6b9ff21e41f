/*
 * Tracks who is in which call channel and appends a notice for each change to the caller's list,
 * sending nothing itself. Join, Leave and SetMedia take the member's Gate first and the registry
 * lock second; taking them in the other order could deadlock. A member's Channel and the channel's
 * Members refer to each other and change together under those locks. A channel is created by its
 * first join and removed when its last member leaves.
 */
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>Call channels per application id, under one lock. No media pass through: only who is there and their switches.</summary>
internal sealed class CallRegistry(RealtimeOptions options)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, CallChannel> _channels = new(StringComparer.Ordinal);

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    public bool ValidAppId(string appId) => options.CallAppIds.Contains(appId, StringComparer.Ordinal);

    public JoinChannelResult Join(CallMember m, JoinChannelRequest? req, List<RoomNotice> notices)
    {
        if (!ValidAppId(m.AppId)) return JoinChannelResult.Fail(CallErrorCodes.InvalidAppId, "Invalid app id");
        if (req is null || string.IsNullOrEmpty(req.ChannelName) || req.ChannelName.Length > options.MaxCallChannelNameLength || req.ChannelName.Any(char.IsControl))
            return JoinChannelResult.Fail(CallErrorCodes.InvalidArgument, $"A channel name has 1 to {options.MaxCallChannelNameLength} printable characters");
        // The refusals come before LeaveLocked, so a refused join leaves the member in its present
        // channel.
        lock (m.Gate)
        lock (_gate)
        {
            // Control characters were refused in the name, so the line break can only be the
            // separator, and equal names under two app ids stay apart.
            var key = m.AppId + "\n" + req.ChannelName;
            _channels.TryGetValue(key, out var channel);
            if (channel is null && _channels.Count >= options.MaxCallChannels)
                return JoinChannelResult.Fail(CallErrorCodes.TooManyChannels, "The call service has too many channels; try again later");
            // A member rejoining its own full channel passes, because it gives up its place before
            // taking a new one.
            if (channel is not null && !ReferenceEquals(m.Channel, channel) && channel.Members.Count >= options.MaxUsersPerCallChannel)
                return JoinChannelResult.Fail(CallErrorCodes.ChannelFull, $"The channel is full (at most {options.MaxUsersPerCallChannel} users)");
            if (req.Uid != 0 && channel is not null && channel.Members.TryGetValue(req.Uid, out var holder) && !ReferenceEquals(holder, m))
                return JoinChannelResult.Fail(CallErrorCodes.InvalidArgument, "That user id is taken in the channel");
            // Joining again (the same or another channel) leaves the current one first.
            LeaveLocked(m, CallOfflineReasons.Quit, notices);
            // If the member was alone in this channel, LeaveLocked has just removed it from the
            // map and the object found above is stale, so a new one is registered.
            if (channel is null || !_channels.ContainsKey(key)) _channels[key] = channel = new CallChannel(key, req.ChannelName);
            var uid = req.Uid != 0 ? req.Uid : NewUid(channel);
            // Taken before the member is added, so the answer lists only the others.
            var existing = channel.Members.Values.Select(Info).ToArray();
            m.Uid = uid;
            m.Audio = req.AudioEnabled;
            m.Video = req.VideoEnabled;
            m.Channel = channel;
            channel.Members[uid] = m;
            channel.Roster = [.. channel.Members.Values];
            if (existing.Length > 0)
                notices.Add(new RoomNotice(Others(channel, m), CallClientMethods.UserJoined, Info(m)));
            // Milliseconds since the connection was made, capped because the cast to int would
            // overflow after about 24 days.
            var elapsed = (int)Math.Min(int.MaxValue, Environment.TickCount64 - m.ConnectedAt);
            return new JoinChannelResult(true, CallErrorCodes.None, null, channel.Name, uid, elapsed, existing);
        }
    }

    public bool Leave(CallMember m, int reason, List<RoomNotice> notices)
    {
        lock (m.Gate)
        lock (_gate)
            return LeaveLocked(m, reason, notices);
    }

    /// <summary>
    /// Returns false only for a null request; outside a channel the switches are stored without a
    /// notice, and the next Join overwrites them.
    /// </summary>
    public bool SetMedia(CallMember m, CallMediaRequest? req, List<RoomNotice> notices)
    {
        if (req is null) return false;
        lock (m.Gate)
        lock (_gate)
        {
            m.Audio = req.AudioEnabled;
            m.Video = req.VideoEnabled;
            if (m.Channel is { } ch && ch.Members.Count > 1)
                notices.Add(new RoomNotice(Others(ch, m), CallClientMethods.MediaChanged, Info(m)));
            return true;
        }
    }

    /// <summary>
    /// The caller must hold both locks. Uid is cleared last because the removal and the offline
    /// notice still need it.
    /// </summary>
    private bool LeaveLocked(CallMember m, int reason, List<RoomNotice> notices)
    {
        var ch = m.Channel;
        if (ch is null) return false;
        ch.Members.Remove(m.Uid);
        ch.Roster = [.. ch.Members.Values];
        m.Channel = null;
        if (ch.Members.Count == 0) _channels.Remove(ch.Key);
        else notices.Add(new RoomNotice(Others(ch, m), CallClientMethods.UserOffline, new CallUserOffline(m.Uid, reason)));
        m.Uid = 0;
        return true;
    }

    private static CallUser Info(CallMember m) => new(m.Uid, m.PlayerId, m.Audio, m.Video);

    private static string[] Others(CallChannel ch, CallMember m) =>
        ch.Members.Values.Where(x => !ReferenceEquals(x, m)).Select(x => x.ConnectionId).ToArray();

    /// <summary>
    /// Draws from 1 to int.MaxValue - 1 until an id is free; 0 is left out because in a join
    /// request it asks for a chosen id.
    /// </summary>
    private static uint NewUid(CallChannel ch)
    {
        uint uid;
        do uid = (uint)Random.Shared.Next(1, int.MaxValue);
        while (ch.Members.ContainsKey(uid));
        return uid;
    }
}
