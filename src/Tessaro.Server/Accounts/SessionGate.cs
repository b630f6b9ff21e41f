using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Authorization;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>
/// Checks the session ticket of an "Authorization: Bearer" header for the endpoints marked <see cref="SessionRequired"/>
/// and refuses a missing or stale one with the API's JSON 401. One store lookup and no principal per request: the
/// framework's schemes cost a quarter of a signed-in call's garbage for what is one question, whose player is this.
/// The ticket is looked up on every request (never remembered), so a sign-out holds at once on every server.
/// </summary>
public sealed class SessionGate
{
    public const string MissingMessage = "This call needs the session ticket of a sign-in";
    public const string NotValidMessage = "The session ticket is not valid or has expired; sign in again";

    private readonly RequestDelegate _next;
    private readonly StrongBox<RequestDelegate?> _pastSchemes;
    private readonly SessionService _sessions;

    /// <param name="next">the framework's authentication and authorization, then the rest</param>
    /// <param name="pastSchemes">the rest without them, filled in when the pipeline is built</param>
    internal SessionGate(RequestDelegate next, StrongBox<RequestDelegate?> pastSchemes, SessionService sessions)
    {
        _next = next;
        _pastSchemes = pastSchemes;
        _sessions = sessions;
    }

    public Task InvokeAsync(HttpContext ctx) =>
        ctx.GetEndpoint() is { } endpoint && endpoint.Metadata.GetMetadata<SessionRequired>() is not null ? CheckAsync(ctx, endpoint) : _next(ctx);

    private async Task CheckAsync(HttpContext ctx, Endpoint endpoint)
    {
        var hash = TicketHash.Of(ctx);
        var player = hash is null ? null : await _sessions.ValidateHashAsync(hash, ctx.RequestAborted);
        if (player is null)
        {
            await ApiExceptionHandler.WriteAsync(ctx, 401, ErrorCodes.Unauthorized, hash is null ? MissingMessage : NotValidMessage);
            return;
        }
        SignedInPlayer.Set(ctx, player);
        // the schemes have nothing to add to a call that needs only the session; one that also names a policy gets them
        var rest = endpoint.Metadata.GetMetadata<IAuthorizeData>() is null ? _pastSchemes.Value ?? _next : _next;
        await rest(ctx);
    }
}
