using Microsoft.AspNetCore.SignalR;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The single server's carrier: every member is here, on its channel or its hub connection.</summary>
internal sealed class LocalEventCarrier(EventChannels channels, IHubContext<RoomsHub> hub) : IRoomEventCarrier
{
    public async Task CarryAsync(IReadOnlyList<string> connectionIds, byte[] record)
    {
        RoomEvent? asHubMessage = null;
        foreach (var id in connectionIds)
        {
            if (channels.Find(id) is { } channel && channel.Enqueue(record)) continue;
            await hub.Clients.Client(id).SendAsync(RoomClientMethods.Event, asHubMessage ??= HubEvent(record));
        }
    }

    /// <summary>The hub's form of one event record, for a member without a channel; null for anything else.</summary>
    public static RoomEvent? HubEvent(ReadOnlySpan<byte> record) =>
        RoomEventCodec.TryRead(record, out var frame, out var used, out _) && used == record.Length && frame.Type == RoomEventFrame.EventType
            ? frame.ToEvent()
            : null;
}
