using Microsoft.AspNetCore.SignalR;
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

    private const string IssuedAtKey = "tessaro.token-issued-at";
    private const string TrackingKey = "tessaro.revocation-tracking";

    /// <summary>The verified player id, or null with a reason the caller can show.</summary>
    public static string? Verify(HttpContext http, RoomServiceTokens tokens, RealtimeOptions options, out string reason)
    {
        var player = Verify(TokenOf(http.Request), http.Request.Query[RealtimePaths.UserIdQuery].ToString(), tokens,
            http.RequestServices.GetService<ITokenRevocations>(), options, out var issuedAt, out reason);
        if (player is not null) http.Items[IssuedAtKey] = issuedAt;
        return player;
    }

    /// <summary>As above for a request read by hand: the token, the claimed user id ("" for none).</summary>
    public static string? Verify(string? token, string claimed, RoomServiceTokens tokens, ITokenRevocations? revocations, RealtimeOptions options,
        out long issuedAt, out string reason)
    {
        var player = tokens.Verify(token, options.RoomAppId, out issuedAt);
        if (player is null)
        {
            reason = "Missing, expired or invalid access token";
            return null;
        }
        if (revocations is not null && revocations.IsRevoked(player, issuedAt))
        {
            reason = "The access token was revoked by a sign-out or a password change; ask for a new one";
            return null;
        }
        if (claimed.Length > 0 && !string.Equals(claimed, player, StringComparison.Ordinal))
        {
            reason = "The user id does not belong to the access token";
            return null;
        }
        reason = "";
        return player;
    }

    private const string AdmittedKey = "tessaro.player-admitted";

    /// <summary>
    /// Counts the connection against the player's bound on all hubs and lets a revocation of its token cut it;
    /// call once the hub admitted it. False (nothing counted) when the player holds too many already.
    /// </summary>
    public static bool Admit(HubCallerContext context, string player, out string reason)
    {
        if (context.GetHttpContext()?.RequestServices.GetService<PlayerConnectionLimit>() is { } limit)
        {
            if (!limit.Counter.TryAdd(player, out reason)) return false;
            context.Items[AdmittedKey] = player;
        }
        TrackRevocation(context, player);
        reason = "";
        return true;
    }

    private static void TrackRevocation(HubCallerContext context, string player)
    {
        var http = context.GetHttpContext();
        if (http?.RequestServices.GetService<ITokenRevocations>() is not { } revocations) return;
        var issuedAt = http.Items[IssuedAtKey] is long t ? t : 0;
        context.Items[TrackingKey] = revocations.Track(player, issuedAt, context.Abort);
    }

    /// <summary>Undoes <see cref="Admit"/>; call when the connection ends.</summary>
    public static void Untrack(HubCallerContext context)
    {
        if (context.Items.Remove(AdmittedKey, out var player) && player is string p
            && context.GetHttpContext()?.RequestServices.GetService<PlayerConnectionLimit>() is { } limit)
            limit.Counter.Remove(p);
        if (context.Items.Remove(TrackingKey, out var tracking) && tracking is IDisposable d) d.Dispose();
    }
}
