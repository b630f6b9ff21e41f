using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Caps the realtime connections one client address holds open on all hubs and the room-event channel together, before a WebSocket is
/// accepted, so that one machine cannot take the whole service. A WebSocket (or a long poll) counts while its
/// request lasts; negotiation is short and not counted.
/// </summary>
internal sealed class AddressConnectionLimit(RequestDelegate next, RealtimeOptions options, ILogger<AddressConnectionLimit> log)
{
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public async Task InvokeAsync(HttpContext http)
    {
        var path = http.Request.Path;
        var hub = path.StartsWithSegments(RealtimePaths.RoomsHub, out var rest) || path.StartsWithSegments(RealtimePaths.ChatHub, out rest)
            || path.StartsWithSegments(RealtimePaths.CallsHub, out rest) || path.StartsWithSegments(RealtimePaths.RoomEvents, out rest);
        if (!hub || rest.StartsWithSegments("/negotiate"))
        {
            await next(http);
            return;
        }
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!TryEnter(address))
        {
            log.LogInformation("Refused a hub connection from {Remote}: over {Max} connections", address, options.MaxConnectionsPerAddress);
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await http.Response.WriteAsync($"Too many connections from this address (at most {options.MaxConnectionsPerAddress})");
            return;
        }
        try
        {
            await next(http);
        }
        finally
        {
            Leave(address);
        }
    }

    private bool TryEnter(string address)
    {
        lock (_gate)
        {
            _open.TryGetValue(address, out var n);
            if (n >= options.MaxConnectionsPerAddress) return false;
            _open[address] = n + 1;
            return true;
        }
    }

    private void Leave(string address)
    {
        lock (_gate)
        {
            if (!_open.TryGetValue(address, out var n)) return;
            if (n <= 1) _open.Remove(address);
            else _open[address] = n - 1;
        }
    }
}
