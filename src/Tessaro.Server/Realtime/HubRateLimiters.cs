using System.Collections.Concurrent;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The token buckets of every connection, one per limit. Each refills from the server's clock when it is asked
/// (see <see cref="TokenBucket"/>), so there is no timer at all.
/// </summary>
internal sealed class HubRateLimiters
{
    private readonly Dictionary<string, Policy> _policies;

    public HubRateLimiters(RealtimeOptions options, Hosting.ServerOptions server)
    {
        var clock = server.Clock;
        _policies = new(StringComparer.Ordinal)
        {
            [HubRateLimitAttribute.Events] = new(options.EventsPerSecond, options.EventBurst, clock,
                $"Too many events: at most {options.EventsPerSecond:0.#} a second (burst {options.EventBurst})"),
            [HubRateLimitAttribute.ChatMessages] = new(options.ChatMessagesPerSecond, options.ChatBurst, clock,
                $"Too many messages: at most {options.ChatMessagesPerSecond:0.#} a second"),
            // each property or flag change is sent to the whole room
            [HubRateLimitAttribute.RoomChanges] = new(options.RoomChangesPerSecond, options.RoomChangeBurst, clock,
                $"Too many room changes: at most {options.RoomChangesPerSecond:0.#} a second (burst {options.RoomChangeBurst})"),
        };
    }

    /// <summary>The connection's bucket of this policy, made on its first limited call; null for an unknown policy.</summary>
    public TokenBucket? For(string connectionId, string policy, out string reason)
    {
        if (!_policies.TryGetValue(policy, out var p))
        {
            reason = "";
            return null;
        }
        reason = p.Reason;
        return p.Buckets.GetOrAdd(connectionId, static (_, p) => p.Create(), p);
    }

    public void Forget(string connectionId)
    {
        foreach (var p in _policies.Values)
            if (p.Buckets.TryRemove(connectionId, out var bucket)) bucket.End();
    }

    private sealed class Policy(double perSecond, int burst, TimeProvider clock, string reason)
    {
        private readonly double _rate = Math.Max(0.001, perSecond);
        private readonly int _burst = Math.Max(1, burst);

        public string Reason { get; } = reason;

        public ConcurrentDictionary<string, TokenBucket> Buckets { get; } = new(StringComparer.Ordinal);

        public TokenBucket Create() => new(_rate, _burst, clock);
    }
}
