using Tessaro.Protocol.Realtime;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Realtime;

/// <summary>Registers the realtime hubs (rooms, chat, calls) with the game server.</summary>
internal static class RealtimeModule
{
    public static void AddRealtime(this WebApplicationBuilder builder, ServerOptions options)
    {
        var rt = options.Realtime;
        builder.Services.AddSingleton(rt);
        builder.Services.AddSingleton<RoomRegistry>();
        builder.Services.AddSingleton<ChatRegistry>();
        builder.Services.AddSingleton<CallRegistry>();
        builder.Services.AddSingleton<CallMediaRelay>();
        // Request-start lines carry the query string, and browser-style hub clients put access_token there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Connections", LogLevel.Warning);
        builder.Services.AddSignalR(o =>
        {
            o.KeepAliveInterval = rt.KeepAliveInterval;
            o.ClientTimeoutInterval = rt.ClientTimeout;
            o.HandshakeTimeout = rt.HandshakeTimeout;
            o.MaximumReceiveMessageSize = rt.MaxMessageBytes;
            // One call at a time per connection keeps each sender's events in order.
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
        })
        // Call engines speak MessagePack so that media frames travel as bytes; JSON stays for everyone else.
        .AddMessagePackProtocol()
        .AddHubOptions<CallsHub>(o => o.MaximumReceiveMessageSize = Math.Max(rt.MaxMessageBytes, rt.MaxCallVideoFrameBytes + 1024));
    }

    public static void MapRealtime(this WebApplication app, ServerOptions options)
    {
        app.UseMiddleware<RealtimeAuthMiddleware>();
        app.MapHub<RoomsHub>(RealtimePaths.RoomsHub);
        app.MapHub<ChatHub>(RealtimePaths.ChatHub);
        app.MapHub<CallsHub>(RealtimePaths.CallsHub);
    }
}
