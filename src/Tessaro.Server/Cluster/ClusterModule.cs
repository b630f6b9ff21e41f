using System.Net;
using Orleans.Configuration;
using Orleans.Persistence;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// Turns the server into one instance of a cluster: an Orleans silo in the same process (rooms, chat channels,
/// presence and call channels are grains), membership and grain state in Redis, and SignalR messages to connections
/// of other instances through Redis (<see cref="ClusterHubLifetimeManager{THub}"/>). Nothing of it is loaded when the cluster is off.
/// </summary>
internal static class ClusterModule
{
    public const string GrainStore = "tessaro";

    public static void AddCluster(this WebApplicationBuilder builder, ServerOptions options)
    {
        var c = options.Cluster;
        // hub messages between instances through Redis, and every delivery here through the bounded per-connection queues
        builder.Services.AddSingleton<ClusterHubBus>();
        builder.Services.AddSingleton(typeof(Microsoft.AspNetCore.SignalR.HubLifetimeManager<>), typeof(ClusterHubLifetimeManager<>));
        // room events for members of other instances travel with the rooms hub's messages, in one order with them
        builder.Services.AddSingleton<IRoomEventCarrier>(sp =>
            (ClusterHubLifetimeManager<RoomsHub>)sp.GetRequiredService<Microsoft.AspNetCore.SignalR.HubLifetimeManager<RoomsHub>>());
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(c.Redis!));
            silo.AddRedisGrainStorage(GrainStore, o => o.ConfigurationOptions = ConfigurationOptions.Parse(c.Redis!));
            // Orleans' own binary form, by the [Id]s of the state: the default JSON leaves out values equal to a
            // type's default, and a room closed (false) would come back open from its initialiser.
            silo.Services.AddOptions<RedisStorageOptions>(GrainStore)
                .Configure<Serializer>((o, serializer) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer));
            silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
            {
                o.ClusterId = c.ClusterId;
                o.ServiceId = c.ClusterId;
            });
            silo.ConfigureEndpoints(IPAddress.Parse(c.AdvertisedAddress), c.SiloPort, 0, listenOnAnyHostAddress: false);
            // A killed instance refuses its probes at once; two missed probes and one vote take it out in a few seconds.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = c.ProbeTimeout;
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            });
            silo.Services.AddSerializer(s => s.AddJsonSerializer(isSupported: t => t.Namespace == typeof(Protocol.Realtime.RoomInfo).Namespace));
        });
        builder.Services.AddSingleton<ClusterRoomService>();
        builder.Services.AddSingleton<IRoomService>(sp => sp.GetRequiredService<ClusterRoomService>());
        builder.Services.AddSingleton<ClusterChatService>();
        builder.Services.AddSingleton<IChatService>(sp => sp.GetRequiredService<ClusterChatService>());
        builder.Services.AddSingleton<ClusterCallService>();
        builder.Services.AddSingleton<ICallService>(sp => sp.GetRequiredService<ClusterCallService>());
        builder.Services.AddHostedService<ClusterWatch>();
        builder.Services.AddSingleton<ClusterMediaBus>();
        builder.Services.AddSingleton<ICallMediaBus>(sp => sp.GetRequiredService<ClusterMediaBus>());
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterMediaBus>());
        builder.Services.AddSingleton<ClusterRevocationFeed>();
        builder.Services.AddSingleton<Auth.IRevocationFeed>(sp => sp.GetRequiredService<ClusterRevocationFeed>());
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterRevocationFeed>());
    }
}
