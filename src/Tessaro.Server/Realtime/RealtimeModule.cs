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
        // Request-start lines carry the query string, and browser-style hub clients put access_token there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Connections", LogLevel.Warning);
        // bounded per-connection queues instead of senders that wait for the slowest reader
        builder.Services.AddSingleton(typeof(Microsoft.AspNetCore.SignalR.HubLifetimeManager<>), typeof(BoundedHubLifetimeManager<>));
        builder.Services.AddSignalR(o =>
        {
            o.KeepAliveInterval = rt.KeepAliveInterval;
            o.ClientTimeoutInterval = rt.ClientTimeout;
            o.HandshakeTimeout = rt.HandshakeTimeout;
            o.MaximumReceiveMessageSize = rt.MaxMessageBytes;
            // One call at a time per connection keeps each sender's events in order.
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
        });
    }

    public static void MapRealtime(this WebApplication app, ServerOptions options)
    {
        app.UseMiddleware<AddressConnectionLimit>();
        app.UseMiddleware<RealtimeAuthMiddleware>();
        app.MapHub<RoomsHub>(RealtimePaths.RoomsHub);
        app.MapHub<ChatHub>(RealtimePaths.ChatHub);
        app.MapHub<CallsHub>(RealtimePaths.CallsHub);
    }
}
