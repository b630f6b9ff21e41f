using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>
/// The room-service token of a hub request (access_token query or bearer header) as an authentication scheme. The
/// hubs require it, so a client without a valid token learns at once (HTTP 401 on negotiate, with the reason).
/// </summary>
internal sealed class RoomTokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    RoomServiceTokens tokens, RealtimeOptions realtime)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "RoomToken";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var player = RealtimeIdentity.Verify(Context, tokens, realtime, out var reason);
        if (player is null) return Task.FromResult(AuthenticateResult.Fail(reason));
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var result = await HandleAuthenticateOnceSafeAsync();
        var reason = result.Failure?.Message ?? "Missing, expired or invalid access token";
        Logger.LogInformation("Refused hub request to {Path} from {Remote}: {Reason}", Request.Path.Value, Context.Connection.RemoteIpAddress, reason);
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        await Response.WriteAsync(reason);
    }
}
