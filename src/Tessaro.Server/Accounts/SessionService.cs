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

    /// <summary>The signed-in player of the request; refuses a missing, unknown or expired ticket with 401.</summary>
    public async Task<string> RequirePlayerAsync(HttpContext ctx)
    {
        var ticket = BearerToken.Of(ctx);
        if (string.IsNullOrEmpty(ticket))
            throw new ApiException(401, ErrorCodes.Unauthorized, "This call needs the session ticket of a sign-in");
        var hash = Secrets.HashOf(ticket);
        var session = await store.GetSessionAsync(hash, ctx.RequestAborted);
        var now = options.Clock.GetUtcNow();
        if (session is null || session.ExpiresAtMs <= now.ToUnixTimeMilliseconds())
            throw new ApiException(401, ErrorCodes.Unauthorized, "The session ticket is not valid or has expired; sign in again");
        var fresh = (now + options.SessionLifetime).ToUnixTimeMilliseconds();
        if (fresh - session.ExpiresAtMs > (long)ExtendAfter.TotalMilliseconds)
            await store.ExtendSessionAsync(hash, fresh, ctx.RequestAborted);
        return session.PlayerId;
    }
}
