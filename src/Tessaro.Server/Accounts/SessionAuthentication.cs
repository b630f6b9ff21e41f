using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>
/// The session ticket of an "Authorization: Bearer" header as an authentication scheme: endpoints that need a
/// signed-in player require the policy, and a missing or stale ticket answers the API's JSON 401.
/// </summary>
public sealed class SessionAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SessionService sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SessionTicket";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var hash = TicketHash.Of(Context);
        if (hash is null) return AuthenticateResult.NoResult();
        var player = await sessions.ValidateHashAsync(hash, Context.RequestAborted);
        if (player is null) return AuthenticateResult.Fail("The session ticket is not valid or has expired; sign in again");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var result = await HandleAuthenticateOnceSafeAsync();
        await ApiExceptionHandler.WriteAsync(Context, 401, ErrorCodes.Unauthorized,
            result.Failure?.Message ?? "This call needs the session ticket of a sign-in");
    }
}
