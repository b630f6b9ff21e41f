using Tessaro.Server.Hosting;

namespace Tessaro.Server.Accounts;

/// <summary>
/// Per-account back-off against password guessing from many addresses: after LockoutAfterFailures wrong passwords
/// in a row the account refuses password sign-ins (even the right one) for LockoutBase, doubled with each further
/// wrong password, up to LockoutMax. A right password outside a lockout clears the count. Kept per server process.
/// </summary>
public sealed class SignInLockout(ServerOptions options)
{
    private const int MaxAccounts = 100_000;
    private readonly Dictionary<string, (int Failures, DateTimeOffset LockedUntil, DateTimeOffset Last)> _accounts = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>True while the account is locked, with the time left.</summary>
    public bool IsLocked(string account, out TimeSpan retryAfter)
    {
        var now = options.Clock.GetUtcNow();
        lock (_gate)
        {
            if (_accounts.TryGetValue(account, out var e) && e.LockedUntil > now)
            {
                retryAfter = e.LockedUntil - now;
                return true;
            }
        }
        retryAfter = TimeSpan.Zero;
        return false;
    }

    public void Failed(string account)
    {
        var now = options.Clock.GetUtcNow();
        lock (_gate)
        {
            if (!_accounts.TryGetValue(account, out var e) || e.Last + options.LockoutMax < now)
            {
                // a long quiet spell forgives the old failures
                if (_accounts.Count >= MaxAccounts) Trim(now);
                e = (0, DateTimeOffset.MinValue, now);
            }
            var failures = e.Failures + 1;
            var lockedUntil = e.LockedUntil;
            var over = failures - options.LockoutAfterFailures;
            if (over >= 0)
            {
                var ticks = Math.Min(options.LockoutMax.Ticks, options.LockoutBase.Ticks * (1L << Math.Min(over, 30)));
                lockedUntil = now + TimeSpan.FromTicks(ticks);
            }
            _accounts[account] = (failures, lockedUntil, now);
        }
    }

    public void Succeeded(string account)
    {
        lock (_gate) _accounts.Remove(account);
    }

    private void Trim(DateTimeOffset now)
    {
        foreach (var (k, e) in _accounts.ToList())
            if (e.LockedUntil <= now && e.Last + options.LockoutMax < now) _accounts.Remove(k);
        if (_accounts.Count < MaxAccounts) return;
        // under a flood of distinct accounts keep the locked ones
        foreach (var (k, _) in _accounts.Where(kv => kv.Value.LockedUntil <= now).OrderBy(kv => kv.Value.Last).Take(_accounts.Count - MaxAccounts / 2).ToList())
            _accounts.Remove(k);
    }
}
