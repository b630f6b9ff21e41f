/*
 * Authenticates a request by its bearer token, which SocialIdentityProvider resolves to an
 * identity id, and writes the JSON-API style refusal when a challenge follows. The refusal travels
 * from the first step to the second as the failure of the authentication result.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Web;

namespace Tessaro.Server.Social;

/// <summary>The stand-in network's access token (bearer) as an authentication scheme for its "me" calls.</summary>
public sealed class SocialTokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SocialIdentityProvider social)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SocialToken";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        try
        {
            var id = await social.VerifyAccessTokenAsync(BearerToken.Of(Context), Context.RequestAborted);
            // The authentication type must be given: without it IsAuthenticated is false and
            // RequireAuthenticatedUser would refuse a good token.
            var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, id)], SchemeName);
            return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
        }
        catch (ApiException refused)
        {
            // Kept as the failure, not thrown, so that endpoints without this policy are not
            // stopped by it.
            return AuthenticateResult.Fail(refused);
        }
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Reuses the result already computed for this request, so the token is not looked up
        // twice.
        var result = await HandleAuthenticateOnceSafeAsync();
        if (result.Failure is ApiException e) await ApiExceptionHandler.WriteAsync(Context, e.Status, e.Code, e.Message);
        else await ApiExceptionHandler.WriteAsync(Context, 401, ErrorCodes.InvalidSocialToken, "The social-network access token is missing or not valid");
    }
}
