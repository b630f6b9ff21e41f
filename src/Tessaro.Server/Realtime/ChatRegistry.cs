/*
 * Keeps the chat service's state in memory and answers who must be told of each change; sending is
 * left to the caller. Subscriptions and follows are held twice, in the ChatConnection's own sets
 * and in the maps here, and both sides must change together under the lock. Connect and Disconnect
 * bracket a connection's life, and a user is online from the first connection until the last one
 * goes. Channel and follower sets that become empty are removed, so they do not use up the channel
 * bound or pile up.
 */
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>Channels, presence and friend followers of the chat service, under one lock (chat traffic is light).</summary>
internal sealed class ChatRegistry(RealtimeOptions options)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, HashSet<ChatConnection>> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatConnection>> _users = new(StringComparer.Ordinal);
    /// <summary>
    /// Held per user, not per connection; a user without an entry counts as offline.
    /// </summary>
    private readonly Dictionary<string, int> _status = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a followed user to the connections following it; the user need not be connected, so a
    /// later Connect can still notify them.
    /// </summary>
    private readonly Dictionary<string, HashSet<ChatConnection>> _followers = new(StringComparer.Ordinal);

    public ConnectionCounter Connections { get; } = new(options.MaxConnectionsPerPlayer, options.MaxConnections);

    /// <summary>Adds the connection; when it is the user's first, the user comes online and its followers are told.</summary>
    public List<RoomNotice> Connect(ChatConnection c)
    {
        lock (_gate)
        {
            if (!_users.TryGetValue(c.UserId, out var list)) _users[c.UserId] = list = [];
            list.Add(c);
            // A further connection keeps the status the user has, so a second device does not
            // reset it to online.
            if (list.Count > 1) return [];
            _status[c.UserId] = ChatUserStatus.Online;
            return StatusNotices(c.UserId);
        }
    }

    public List<RoomNotice> Disconnect(ChatConnection c)
    {
        lock (_gate)
        {
            // RemoveFromChannel touches only the registry's map, so the connection's set can be
            // enumerated here and cleared afterwards.
            foreach (var ch in c.Channels) RemoveFromChannel(ch, c);
            c.Channels.Clear();
            foreach (var f in c.Friends) Unfollow(f, c);
            c.Friends.Clear();
            // An unknown connection has no list, so nobody is notified.
            if (!_users.TryGetValue(c.UserId, out var list)) return [];
            list.Remove(c);
            if (list.Count > 0) return [];
            _users.Remove(c.UserId);
            // Must come before StatusNotices, which reads the status: without an entry the
            // followers are told the user is offline.
            _status.Remove(c.UserId);
            return StatusNotices(c.UserId);
        }
    }

    /// <summary>
    /// Each result belongs to the name at the same position, and a refused name does not stop the
    /// rest. For a new connection within the bounds, ["a", null, "a"] gives true, false, true, with
    /// the null echoed as an empty string.
    /// </summary>
    public ChatSubscribeResult Subscribe(ChatConnection c, string[]? channels)
    {
        channels ??= [];
        var results = new bool[channels.Length];
        lock (_gate)
        {
            for (var i = 0; i < channels.Length; i++)
            {
                var ch = channels[i];
                if (!ValidChannel(ch)) continue;
                if (c.Channels.Contains(ch)) { results[i] = true; continue; }
                if (c.Channels.Count >= options.MaxChannelsPerUser) continue;
                if (!_channels.TryGetValue(ch, out var subs))
                {
                    if (_channels.Count >= options.MaxChannels) continue;
                    _channels[ch] = subs = [];
                }
                if (subs.Count >= options.MaxSubscribersPerChannel)
                {
                    // Reached with an empty set only if the bound is 0 or less; the channel just
                    // created is then taken out again.
                    if (subs.Count == 0) _channels.Remove(ch);
                    continue;
                }
                subs.Add(c);
                c.Channels.Add(ch);
                results[i] = true;
            }
        }
        return new ChatSubscribeResult(channels.Select(x => x ?? "").ToArray(), results);
    }

    /// <summary>
    /// Returns only the channels really left: unknown names and nulls are skipped, and a name given
    /// twice appears once.
    /// </summary>
    public string[] Unsubscribe(ChatConnection c, string[]? channels)
    {
        var done = new List<string>();
        lock (_gate)
        {
            foreach (var ch in channels ?? [])
            {
                if (ch is null || !c.Channels.Remove(ch)) continue;
                RemoveFromChannel(ch, c);
                done.Add(ch);
            }
        }
        return done.ToArray();
    }

    /// <summary>Every subscriber of the channel, the sender included; null with a reason when refused.</summary>
    public string[]? PublishTargets(ChatConnection c, string? channel, out string reason)
    {
        lock (_gate)
        {
            if (channel is null || !c.Channels.Contains(channel) || !_channels.TryGetValue(channel, out var subs))
            {
                reason = "Not subscribed to that channel";
                return null;
            }
            reason = "";
            // Copied to an array inside the lock, because the set may change as soon as the lock
            // is released.
            return subs.Select(s => s.ConnectionId).ToArray();
        }
    }

    /// <summary>The target's connections plus the sending one (the sender's copy).</summary>
    public string[] PrivateTargets(ChatConnection c, string target)
    {
        lock (_gate)
        {
            // A set, so that a user writing to itself gets one copy per connection, the sending
            // one included.
            var ids = new HashSet<string>(StringComparer.Ordinal) { c.ConnectionId };
            if (_users.TryGetValue(target, out var list))
                foreach (var t in list) ids.Add(t.ConnectionId);
            return ids.ToArray();
        }
    }

    /// <summary>
    /// The last status set on any of the user's connections wins, and setting the same one again
    /// notifies nobody.
    /// </summary>
    public List<RoomNotice> SetStatus(ChatConnection c, int status)
    {
        lock (_gate)
        {
            if (_status.TryGetValue(c.UserId, out var old) && old == status) return [];
            _status[c.UserId] = status;
            return StatusNotices(c.UserId);
        }
    }

    /// <summary>Follows the users and answers their current presence; false when the friend bound would be passed.</summary>
    public ChatStatusUpdate[]? AddFriends(ChatConnection c, string[] ids)
    {
        lock (_gate)
        {
            // Only ids not yet followed count towards the bound, and it is all or nothing. With a
            // bound of 100 and 98 followed, three ids of which one is already followed make 98 + 2
            // = 100 and pass; three new ones are refused together.
            var fresh = ids.Where(i => !c.Friends.Contains(i)).Distinct(StringComparer.Ordinal).ToArray();
            if (c.Friends.Count + fresh.Length > options.MaxFriendsPerUser) return null;
            foreach (var id in fresh)
            {
                c.Friends.Add(id);
                if (!_followers.TryGetValue(id, out var set)) _followers[id] = set = [];
                set.Add(c);
            }
            // Covers each distinct id asked for, including those followed before, so a repeated
            // call refreshes their presence.
            return ids.Distinct(StringComparer.Ordinal).Select(id => new ChatStatusUpdate(id, Visible(id))).ToArray();
        }
    }

    public void RemoveFriends(ChatConnection c, string[] ids)
    {
        lock (_gate)
        {
            foreach (var id in ids)
                if (id is not null && c.Friends.Remove(id)) Unfollow(id, c);
        }
    }

    public bool ValidUserId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= options.MaxUserIdLength && !id.Any(char.IsControl);

    private bool ValidChannel(string? ch) => !string.IsNullOrEmpty(ch) && ch.Length <= options.MaxChannelNameLength && !ch.Any(char.IsControl);

    // Invisible users look offline to their friends.
    private int Visible(string user) =>
        _status.TryGetValue(user, out var s) && s != ChatUserStatus.Invisible ? s : ChatUserStatus.Offline;

    /// <summary>
    /// Call under the lock and after changing _status, since the notice carries the status as it is
    /// now. One notice addresses all followers; without followers the list is empty.
    /// </summary>
    private List<RoomNotice> StatusNotices(string user)
    {
        if (!_followers.TryGetValue(user, out var set) || set.Count == 0) return [];
        return [new RoomNotice(set.Select(f => f.ConnectionId).ToArray(), ChatClientMethods.StatusUpdate, new ChatStatusUpdate(user, Visible(user)))];
    }

    /// <summary>
    /// Call under the lock. It changes only the registry's side; the caller updates the
    /// connection's own Channels.
    /// </summary>
    private void RemoveFromChannel(string ch, ChatConnection c)
    {
        if (_channels.TryGetValue(ch, out var subs) && subs.Remove(c) && subs.Count == 0) _channels.Remove(ch);
    }

    /// <summary>
    /// The counterpart for follows: the caller updates the connection's Friends.
    /// </summary>
    private void Unfollow(string user, ChatConnection c)
    {
        if (_followers.TryGetValue(user, out var set) && set.Remove(c) && set.Count == 0) _followers.Remove(user);
    }
}
