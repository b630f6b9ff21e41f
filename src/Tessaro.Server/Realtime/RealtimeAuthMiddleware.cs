using Tessaro.Protocol.Realtime;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Refuses hub requests without a valid token before SignalR sees them, so a client learns at once
/// (HTTP 401 on negotiate) instead of after the handshake. The hubs check again on connect.
/// </summary>
internal sealed class RealtimeAuthMiddleware(RequestDelegate next, RoomServiceTokens tokens, RealtimeOptions options, ILogger<RealtimeAuthMiddleware> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        var path = http.Request.Path;
        if (path.StartsWithSegments(RealtimePaths.RoomsHub) || path.StartsWithSegments(RealtimePaths.ChatHub) || path.StartsWithSegments(RealtimePaths.CallsHub))
        {
            if (RealtimeIdentity.Verify(http, tokens, options, out var reason) is null)
            {
                log.LogInformation("Refused hub request to {Path} from {Remote}: {Reason}", path.Value, http.Connection.RemoteIpAddress, reason);
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                await http.Response.WriteAsync(reason);
                return;
            }
        }
        await next(http);
    }
}
