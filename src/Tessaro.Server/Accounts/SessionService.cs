using Tessaro.Protocol.Accounts;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>Session tickets: random, stored hashed, expiring after a quiet spell (each use pushes the end back).</summary>
public sealed class SessionService(IAccountStore store, ServerOptions options)
{
    // Extending on every call would turn each read into a write; an hour of slack is plenty.
    private static readonly TimeSpan ExtendAfter = TimeSpan.FromHours(1);

    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> IssueAsync(string playerId, CancellationToken ct)
    {
        var ticket = Secrets.New();
        var expires = options.Clock.GetUtcNow() + options.SessionLifetime;
        await store.CreateSessionAsync(Secrets.HashOf(ticket), playerId, expires.ToUnixTimeMilliseconds(), ct);
        return (ticket, expires);
    }

    /// <summary>The player of a ticket (by its hash, <see cref="Secrets.HashOf"/>), or null when it is unknown or expired; each use pushes the end back.</summary>
    public async Task<string?> ValidateHashAsync(string hash, CancellationToken ct)
    {
        var session = await store.GetSessionAsync(hash, ct);
        var now = options.Clock.GetUtcNow();
        if (session is null || session.ExpiresAtMs <= now.ToUnixTimeMilliseconds()) return null;
        var fresh = (now + options.SessionLifetime).ToUnixTimeMilliseconds();
        if (fresh - session.ExpiresAtMs > (long)ExtendAfter.TotalMilliseconds)
            await store.ExtendSessionAsync(hash, fresh, ct);
        return session.PlayerId;
    }
}
