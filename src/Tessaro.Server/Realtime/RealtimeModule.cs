using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Cluster;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Realtime;

/// <summary>Registers the realtime hubs (rooms, chat, calls) with the game server.</summary>
internal static class RealtimeModule
{
    public const string RoomTokenPolicy = "room-token";

    public static void AddRealtime(this WebApplicationBuilder builder, ServerOptions options)
    {
        var rt = options.Realtime;
        builder.Services.AddSingleton(rt);
        builder.Services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, RoomTokenAuthentication>(RoomTokenAuthentication.SchemeName, null);
        builder.Services.AddAuthorizationBuilder().AddPolicy(RoomTokenPolicy, p => p
            .AddAuthenticationSchemes(RoomTokenAuthentication.SchemeName)
            .RequireAuthenticatedUser());
        builder.Services.AddSingleton<IUserIdProvider, PlayerUserIdProvider>();
        builder.Services.AddSingleton<PlayerConnectionLimit>();
        // the socket bounds of the web server itself, so that a flood is refused before it costs memory
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentConnections = rt.MaxOpenSockets;
            k.Limits.MaxConcurrentUpgradedConnections = rt.MaxWebSockets;
        });
        // the web server's half of running requests on the socket threads (the runtime's half is the variable)
        if (InlineSockets.On)
            builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        builder.Services.AddSingleton<HubRateLimiters>();
        builder.Services.AddSingleton<DroppedReaders>();
        builder.Services.AddSingleton<RoomRules>();
        builder.Services.AddSingleton<EventChannels>();
        builder.Services.AddSingleton<EventRelay>();
        builder.Services.AddSingleton<RoomEventsEndpoint>();
        builder.Services.AddSingleton<AddressConnections>();
        builder.Services.AddSingleton<Events.EventListener>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Events.EventListener>());
        builder.Services.AddSingleton<CallMediaRelay>();
        if (options.Cluster.Enabled)
        {
            builder.AddCluster(options);
        }
        else
        {
            builder.Services.AddSingleton<RoomRegistry>();
            builder.Services.AddSingleton<IRoomService, InProcessRoomService>();
            builder.Services.AddSingleton<ChatRegistry>();
            builder.Services.AddSingleton<IChatService, InProcessChatService>();
            builder.Services.AddSingleton<CallRegistry>();
            builder.Services.AddSingleton<ICallService, InProcessCallService>();
            builder.Services.AddSingleton<IRoomEventCarrier, LocalEventCarrier>();
            // bounded per-connection queues instead of senders that wait for the slowest reader; a cluster's manager
            // puts the same queues behind Redis
            builder.Services.AddSingleton(typeof(Microsoft.AspNetCore.SignalR.HubLifetimeManager<>), typeof(BoundedHubLifetimeManager<>));
        }
        // Request-start lines carry the query string, and browser-style hub clients put access_token there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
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
            o.AddFilter<HubRateLimitFilter>();
        })
        // Call engines speak MessagePack so that media frames travel as bytes; JSON stays for everyone else.
        .AddMessagePackProtocol()
        .AddHubOptions<CallsHub>(o => o.MaximumReceiveMessageSize = Math.Max(rt.MaxMessageBytes, rt.MaxCallVideoFrameBytes + 1024));
    }

    public static void MapRealtime(this WebApplication app, ServerOptions options)
    {
        app.UseMiddleware<AddressConnectionLimit>();
        app.UseWebSockets();
        void Transport(Microsoft.AspNetCore.Http.Connections.HttpConnectionDispatcherOptions o) => o.TransportSendTimeout = options.Realtime.SocketSendTimeout;
        app.MapHub<RoomsHub>(RealtimePaths.RoomsHub, Transport).RequireAuthorization(RoomTokenPolicy);
        var events = app.Services.GetRequiredService<RoomEventsEndpoint>();
        app.Map(RealtimePaths.RoomEvents, events.HandleAsync).RequireAuthorization(RoomTokenPolicy);
        app.MapHub<ChatHub>(RealtimePaths.ChatHub, Transport).RequireAuthorization(RoomTokenPolicy);
        app.MapHub<CallsHub>(RealtimePaths.CallsHub, Transport).RequireAuthorization(RoomTokenPolicy);
    }
}
