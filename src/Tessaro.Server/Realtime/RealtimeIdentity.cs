using Microsoft.Extensions.Primitives;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>Reads and verifies the token of a hub request: the access_token query parameter or a bearer header.</summary>
internal static class RealtimeIdentity
{
    public static string? TokenOf(HttpRequest request)
    {
        if (request.Query.TryGetValue(RealtimePaths.AccessTokenQuery, out var q) && !StringValues.IsNullOrEmpty(q))
            return q.ToString();
        var header = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        return header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
    }

    /// <summary>The verified player id, or null with a reason the caller can show.</summary>
    public static string? Verify(HttpContext http, RoomServiceTokens tokens, RealtimeOptions options, out string reason)
    {
        var player = tokens.Verify(TokenOf(http.Request), options.RoomAppId);
        if (player is null)
        {
            reason = "Missing, expired or invalid access token";
            return null;
        }
        var claimed = http.Request.Query[RealtimePaths.UserIdQuery].ToString();
        if (claimed.Length > 0 && !string.Equals(claimed, player, StringComparison.Ordinal))
        {
            reason = "The user id does not belong to the access token";
            return null;
        }
        reason = "";
        return player;
    }
}
