namespace Tessaro.Server.Web;

/// <summary>
/// The stored form of the request's bearer token, worked out once per request: the rate limiter and the ticket check
/// both need it, and each working it out made the token and its hash again.
/// </summary>
public static class TicketHash
{
    // the key of the request's item; an object of our own, so no other item can stand in for it
    private static readonly object Key = new();

    /// <summary>The hash of the request's bearer token, or null when it carries none.</summary>
    public static string? Of(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(Key, out var known)) return (string?)known;
        var hash = BearerToken.Of(ctx) is { Length: > 0 } token ? Secrets.HashOf(token) : null;
        ctx.Items[Key] = hash;
        return hash;
    }
}
