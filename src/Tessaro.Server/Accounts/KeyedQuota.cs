namespace Tessaro.Server.Accounts;

/// <summary>
/// At most Limit uses per key per window (a fixed window starting at the key's first use). Memory is bounded:
/// past MaxKeys tracked keys the expired windows are dropped, and if that is not enough the oldest go.
/// </summary>
public sealed class KeyedQuota(int limit, TimeSpan window, TimeProvider clock, int maxKeys = 100_000)
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Used)> _keys = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public int Limit => limit;

    /// <summary>Takes one use; false with the wait until the window ends when the key has none left.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_keys.TryGetValue(key, out var e) || e.Start + window <= now)
            {
                if (_keys.Count >= maxKeys) Trim(now);
                e = (now, 0);
            }
            if (e.Used >= limit)
            {
                retryAfter = e.Start + window - now;
                return false;
            }
            _keys[key] = (e.Start, e.Used + 1);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>Gives back a use that did not happen after all (the account already existed).</summary>
    public void Return(string key)
    {
        lock (_gate)
        {
            if (_keys.TryGetValue(key, out var e) && e.Used > 0) _keys[key] = (e.Start, e.Used - 1);
        }
    }

    private void Trim(DateTimeOffset now)
    {
        foreach (var (k, e) in _keys.ToList())
            if (e.Start + window <= now) _keys.Remove(k);
        if (_keys.Count < maxKeys) return;
        foreach (var (k, _) in _keys.OrderBy(kv => kv.Value.Start).Take(_keys.Count - maxKeys / 2).ToList()) _keys.Remove(k);
    }
}
