using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The event channels of this instance by hub connection id, and the one-use tickets that open them. A ticket is
/// good for one channel of the connection that asked for it, for a short while.
/// </summary>
internal sealed class EventChannels(Hosting.ServerOptions server)
{
    private static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(30);
    private readonly ConcurrentDictionary<string, (RoomMember Member, DateTimeOffset Expires)> _tickets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, EventChannel> _open = new(StringComparer.Ordinal);

    public string Issue(RoomMember m)
    {
        var now = server.Clock.GetUtcNow();
        if (_tickets.Count > 1024)
            foreach (var (key, t) in _tickets)
                if (t.Expires <= now) _tickets.TryRemove(key, out _);
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        _tickets[ticket] = (m, now + TicketLifetime);
        return ticket;
    }

    /// <summary>The member a ticket was issued to, once; null for an unknown, used or expired ticket, or another player's.</summary>
    public RoomMember? Claim(string ticket, string? player)
    {
        if (!_tickets.TryRemove(ticket, out var t)) return null;
        if (t.Expires <= server.Clock.GetUtcNow() || !string.Equals(t.Member.PlayerId, player, StringComparison.Ordinal)) return null;
        return t.Member;
    }

    /// <summary>Makes the channel the member's one (an earlier one is closed); false when its hub connection has ended.</summary>
    public bool Attach(EventChannel channel)
    {
        var m = channel.Member;
        EventChannel? old;
        lock (m.Gate)
        {
            if (m.Gone) return false;
            old = m.EventChannel;
            m.EventChannel = channel;
            _open[m.ConnectionId] = channel;
        }
        old?.Close();
        return true;
    }

    public void Detach(EventChannel channel)
    {
        var m = channel.Member;
        lock (m.Gate)
        {
            if (!ReferenceEquals(m.EventChannel, channel)) return;
            m.EventChannel = null;
            _open.TryRemove(new KeyValuePair<string, EventChannel>(m.ConnectionId, channel));
        }
    }

    public EventChannel? Find(string connectionId) => _open.GetValueOrDefault(connectionId);
}
