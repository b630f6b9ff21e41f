using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The token buckets of every connection, one per limit, on the framework's limiter. They refill on timers of the
/// server's clock rather than their own, so there is one timer per limit, not one per connection.
/// </summary>
internal sealed class HubRateLimiters : IDisposable
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);
    private readonly Dictionary<string, Policy> _policies;
    private readonly List<ITimer> _timers = [];

    public HubRateLimiters(RealtimeOptions options, Hosting.ServerOptions server)
    {
        _policies = new(StringComparer.Ordinal)
        {
            [HubRateLimitAttribute.Events] = new(options.EventsPerSecond, options.EventBurst,
                $"Too many events: at most {options.EventsPerSecond:0.#} a second (burst {options.EventBurst})"),
            [HubRateLimitAttribute.ChatMessages] = new(options.ChatMessagesPerSecond, options.ChatBurst,
                $"Too many messages: at most {options.ChatMessagesPerSecond:0.#} a second"),
            // each property or flag change is sent to the whole room
            [HubRateLimitAttribute.RoomChanges] = new(options.RoomChangesPerSecond, options.RoomChangeBurst,
                $"Too many room changes: at most {options.RoomChangesPerSecond:0.#} a second (burst {options.RoomChangeBurst})"),
        };
        foreach (var p in _policies.Values)
            _timers.Add(server.Clock.CreateTimer(_ => p.Replenish(), null, p.Period, p.Period));
    }

    /// <summary>The connection's limiter of this policy, made on its first limited call; null for an unknown policy.</summary>
    public TokenBucketRateLimiter? For(string connectionId, string policy, out string reason)
    {
        if (!_policies.TryGetValue(policy, out var p))
        {
            reason = "";
            return null;
        }
        reason = p.Reason;
        return p.Limiters.GetOrAdd(connectionId, _ => p.Create());
    }

    public void Forget(string connectionId)
    {
        foreach (var p in _policies.Values)
            if (p.Limiters.TryRemove(connectionId, out var limiter)) limiter.Dispose();
    }

    public void Dispose()
    {
        foreach (var t in _timers) t.Dispose();
        foreach (var p in _policies.Values)
            foreach (var l in p.Limiters.Values) l.Dispose();
    }

    private sealed class Policy
    {
        private readonly TokenBucketRateLimiterOptions _options;

        public Policy(double perSecond, int burst, string reason)
        {
            Reason = reason;
            var rate = Math.Max(0.001, perSecond);
            // Whole tokens per tick: a slow rate gets a longer period instead of a fraction.
            var tokens = Math.Max(1, (int)Math.Round(rate * Tick.TotalSeconds));
            Period = TimeSpan.FromSeconds(tokens / rate);
            _options = new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, burst),
                TokensPerPeriod = tokens,
                ReplenishmentPeriod = Period,
                QueueLimit = 0,
                AutoReplenishment = false,
            };
        }

        public string Reason { get; }

        public TimeSpan Period { get; }

        public ConcurrentDictionary<string, TokenBucketRateLimiter> Limiters { get; } = new(StringComparer.Ordinal);

        public TokenBucketRateLimiter Create() => new(_options);

        public void Replenish()
        {
            foreach (var l in Limiters.Values) l.TryReplenish();
        }
    }
}
