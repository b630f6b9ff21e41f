using Tessaro.Protocol.Accounts;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>
/// Checks the session ticket of an "Authorization: Bearer" header for the endpoints marked <see cref="SessionRequired"/>
/// and refuses a missing or stale one with the API's JSON 401. One store lookup and no principal per request: the
/// framework's schemes cost a quarter of a signed-in call's garbage for what is one question, whose player is this.
/// The ticket is looked up on every request (never remembered), so a sign-out holds at once on every server.
/// </summary>
public sealed class SessionGate(RequestDelegate next, SessionService sessions)
{
    public const string MissingMessage = "This call needs the session ticket of a sign-in";
    public const string NotValidMessage = "The session ticket is not valid or has expired; sign in again";

    public Task InvokeAsync(HttpContext ctx) => Guards(ctx) ? CheckAsync(ctx) : next(ctx);

    /// <summary>Whether the request's endpoint acts for a signed-in player.</summary>
    public static bool Guards(HttpContext ctx) => ctx.GetEndpoint()?.Metadata.GetMetadata<SessionRequired>() is not null;

    private async Task CheckAsync(HttpContext ctx)
    {
        var hash = TicketHash.Of(ctx);
        var player = hash is null ? null : await sessions.ValidateHashAsync(hash, ctx.RequestAborted);
        if (player is null)
        {
            await ApiExceptionHandler.WriteAsync(ctx, 401, ErrorCodes.Unauthorized, hash is null ? MissingMessage : NotValidMessage);
            return;
        }
        SignedInPlayer.Set(ctx, player);
        await next(ctx);
    }
}
