using System.Security.Claims;

namespace Tessaro.Server.Auth;

/// <summary>The player id an authentication scheme put on the request (session ticket or room token).</summary>
public static class PlayerClaims
{
    public static string PlayerId(this ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("the endpoint does not require a signed-in player");
}
