namespace Tessaro.Server.Web;

/// <summary>
/// The stored form of the request's bearer token, worked out once per request: the rate limiter and the ticket check
/// both need it, and each working it out made the token and its hash again.
/// </summary>
public static class TicketHash
{
    /// <summary>The hash of the request's bearer token, or null when it carries none.</summary>
    public static string? Of(HttpContext ctx) => For(ctx).Hash;

    internal static RequestTicket For(HttpContext ctx)
    {
        if (ctx.Features.Get<RequestTicket>() is { } known) return known;
        var token = BearerToken.SpanOf(ctx);
        var ticket = new RequestTicket(token.IsEmpty ? null : Secrets.HashOf(token));
        ctx.Features.Set(ticket);
        return ticket;
    }
}
