using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Caps the realtime connections one client address holds open on all hubs and the room-event channel together, before a WebSocket is
/// accepted, so that one machine cannot take the whole service. A WebSocket (or a long poll) counts while its
/// request lasts; negotiation is short and not counted.
/// </summary>
internal sealed class AddressConnectionLimit(RequestDelegate next, AddressConnections open, ILogger<AddressConnectionLimit> log)
{
    // every other request passes straight on, without a state machine of its own
    public Task InvokeAsync(HttpContext http)
    {
        var path = http.Request.Path;
        var hub = path.StartsWithSegments(RealtimePaths.RoomsHub, out var rest) || path.StartsWithSegments(RealtimePaths.ChatHub, out rest)
            || path.StartsWithSegments(RealtimePaths.CallsHub, out rest) || path.StartsWithSegments(RealtimePaths.RoomEvents, out rest);
        return !hub || rest.StartsWithSegments("/negotiate") ? next(http) : CountedAsync(http);
    }

    private async Task CountedAsync(HttpContext http)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!open.TryEnter(address))
        {
            log.LogInformation("Refused a hub connection from {Remote}: over {Max} connections", address, open.Max);
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await http.Response.WriteAsync($"Too many connections from this address (at most {open.Max})");
            return;
        }
        try
        {
            await next(http);
        }
        finally
        {
            open.Leave(address);
        }
    }
}
