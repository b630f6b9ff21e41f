using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Auth;

/// <summary>
/// Revocations kept in the store (so a restart still refuses old tokens) and in memory (so admitting a
/// connection needs no database call). Only revocations younger than the token lifetime matter.
/// </summary>
public sealed class TokenRevocations(IAccountStore store, ServerOptions options, IEnumerable<IRevocationFeed> feeds, ILogger<TokenRevocations> log) : ITokenRevocations
{
    private readonly Dictionary<string, long> _revokedAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TrackedConnection>> _live = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private const int PruneAbove = 10_000;

    /// <summary>Reads the revocations that can still refuse a live token.</summary>
    public async Task LoadAsync(CancellationToken ct)
    {
        var since = (options.Clock.GetUtcNow() - options.RoomTokenLifetime).ToUnixTimeMilliseconds();
        var rows = await store.GetRevocationsSinceAsync(since, ct);
        lock (_gate)
            foreach (var r in rows) Raise(r.PlayerId, r.RevokedAtMs);
    }

    public bool IsRevoked(string playerId, long issuedAtMs)
    {
        lock (_gate) return _revokedAt.TryGetValue(playerId, out var t) && issuedAtMs <= t;
    }

    public long IssueTime(string playerId, long nowMs)
    {
        lock (_gate) return _revokedAt.TryGetValue(playerId, out var t) ? Math.Max(nowMs, t + 1) : nowMs;
    }

    public async Task RevokeAsync(string playerId, CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        long at;
        lock (_gate)
            at = _revokedAt.TryGetValue(playerId, out var t) ? Math.Max(now, t) : now;
        await store.RevokeTokensAsync(playerId, at, ct);
        Apply(playerId, at);
        foreach (var feed in feeds) await feed.PublishAsync(playerId, at);
    }

    /// <summary>Refuses the player's tokens issued up to the time and cuts their live connections: a revocation
    /// made here, or on another instance of the cluster (already in the shared store).</summary>
    public void Apply(string playerId, long revokedAtMs)
    {
        List<TrackedConnection> cut;
        lock (_gate)
        {
            if (_revokedAt.Count >= PruneAbove) Prune(options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            Raise(playerId, revokedAtMs);
            cut = _live.TryGetValue(playerId, out var list) ? list.Where(c => c.IssuedAtMs <= revokedAtMs).ToList() : [];
        }
        foreach (var c in cut) c.Abort();
        if (cut.Count > 0) log.LogInformation("Ended {Count} realtime connections of player {Player} whose token was revoked", cut.Count, playerId);
    }

    public IDisposable Track(string playerId, long issuedAtMs, Action abort)
    {
        var c = new TrackedConnection(this, playerId, issuedAtMs, abort);
        bool revoked;
        lock (_gate)
        {
            if (!_live.TryGetValue(playerId, out var list)) _live[playerId] = list = [];
            list.Add(c);
            // a revocation between the token check and now must still cut it
            revoked = _revokedAt.TryGetValue(playerId, out var t) && issuedAtMs <= t;
        }
        if (revoked) c.Abort();
        return c;
    }

    internal void Untrack(TrackedConnection c)
    {
        lock (_gate)
        {
            if (!_live.TryGetValue(c.PlayerId, out var list)) return;
            list.Remove(c);
            if (list.Count == 0) _live.Remove(c.PlayerId);
        }
    }

    // a revocation older than the token lifetime refuses nothing that is not expired anyway
    private void Prune(long nowMs)
    {
        var horizon = nowMs - (long)options.RoomTokenLifetime.TotalMilliseconds;
        foreach (var (player, at) in _revokedAt.ToList())
            if (at < horizon) _revokedAt.Remove(player);
    }

    private void Raise(string playerId, long at)
    {
        if (!_revokedAt.TryGetValue(playerId, out var t) || t < at) _revokedAt[playerId] = at;
    }
}
