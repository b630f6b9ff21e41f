using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>
/// Every bound of the rooms, chat and calls hubs in one place. Defaults suit real play; tests set them low.
/// docs/services.md lists them with their meaning.
/// </summary>
public sealed class RealtimeOptions
{
    public const string DefaultRoomAppId = "6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13";

    /// <summary>App id the room (and chat, which reuses the room token) connections are verified against.</summary>
    public string RoomAppId { get; set; } = DefaultRoomAppId;

    /// <summary>Application ids a call engine may use; an engine with another id is refused (error 101).</summary>
    public List<string> CallAppIds { get; set; } = [Tessaro.Protocol.Realtime.CallAppId.Default];

    // Connections
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A connection silent for this long is dropped and its rooms, channels and calls are told.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>One socket write to a hub client that takes longer than this cuts the connection (the transport's own
    /// bound, behind <see cref="MaxQueuedMessagesPerConnection"/>, which normally cuts a client that does not read first).</summary>
    public TimeSpan SocketSendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest single hub message accepted from a client, in bytes.</summary>
    public long MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Connections per player on each hub.</summary>
    public int MaxConnectionsPerPlayer { get; set; } = 4;

    /// <summary>Connections per player on all hubs and room-event channels together (a game holds one of each; a reconnect may overlap).</summary>
    public int MaxConnectionsPerPlayerOnAllHubs { get; set; } = 8;

    /// <summary>Open sockets the web server takes at most (Kestrel's MaxConcurrentConnections): past it new ones are closed
    /// at once. Well above the hubs' bounds so that health and sign-in still answer while the hubs are full.</summary>
    public long MaxOpenSockets { get; set; } = 80_000;

    /// <summary>WebSockets the web server keeps at most (Kestrel's MaxConcurrentUpgradedConnections), all hubs together.</summary>
    public long MaxWebSockets { get; set; } = 64_000;

    /// <summary>Messages that may wait for a connection that does not read; past it the connection is dropped.</summary>
    public int MaxQueuedMessagesPerConnection { get; set; } = 128;

    /// <summary>Connections one client address holds on all hubs together (a game holds up to three).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Connections on each hub in total.</summary>
    public int MaxConnections { get; set; } = 20_000;

    public int MaxGameVersionLength { get; set; } = 32;

    // Rooms
    public int MaxRooms { get; set; } = 10_000;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxCustomProperties { get; set; } = 16;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxPropertyTextLength { get; set; } = 2048;

    /// <summary>Rooms a lobby list carries at most (the newest listed rooms win).</summary>
    public int MaxListedRooms { get; set; } = 500;

    /// <summary>Longest text an event may carry.</summary>
    public int MaxEventTextLength { get; set; } = 1024;

    /// <summary>Sustained events per second per connection; a burst of EventBurst is allowed on top.</summary>
    public double EventsPerSecond { get; set; } = 60;
    public int EventBurst { get; set; } = 120;

    /// <summary>Bytes of events a connection's event channel may have waiting; a reader further behind is dropped.</summary>
    public int MaxEventQueueBytes { get; set; } = 1 << 20;

    /// <summary>Port of the event listener, the lean room-event channel beside the web server (Linux on x86-64):
    /// 0 picks a free one, -1 turns it off (the channel is then served by the web server only).</summary>
    public int EventListenerPort { get; set; }

    /// <summary>Threads of the event listener, each with its own epoll and sockets.</summary>
    public int EventLoopThreads { get; set; } = 1;

    /// <summary>While an event loop is busy, its writes wait at least this long so that a receiver's records leave
    /// together; zero writes at once always.</summary>
    public TimeSpan EventFlushTickUnderLoad { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>The longest a busy loop's writes wait: the wait grows towards it while a send carries fewer than two
    /// records, and shrinks back while sends carry more than four.</summary>
    public TimeSpan EventFlushTickLongest { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The share of its time at work above which an event loop counts as busy (it stops holding below
    /// 0.4 times this).</summary>
    public double EventHoldWhenBusyAbove { get; set; } = 0.25;

    /// <summary>Sustained custom-property and flag changes per second per connection, with a burst on top.</summary>
    public double RoomChangesPerSecond { get; set; } = 10;
    public int RoomChangeBurst { get; set; } = 20;

    /// <summary>Event codes the service carries; null lets every byte through.</summary>
    public HashSet<int>? AllowedEventCodes { get; set; } = [.. MatchEventCodes.All];

    // Chat
    public int MaxChannels { get; set; } = 10_000;
    public int MaxChannelsPerUser { get; set; } = 16;
    public int MaxSubscribersPerChannel { get; set; } = 10_000;
    public int MaxChannelNameLength { get; set; } = 64;
    public int MaxChatMessageLength { get; set; } = 1024;
    public int MaxFriendsPerUser { get; set; } = 1000;
    public int MaxUserIdLength { get; set; } = 128;
    public double ChatMessagesPerSecond { get; set; } = 10;
    public int ChatBurst { get; set; } = 20;

    // Calls
    public int MaxCallChannels { get; set; } = 10_000;
    public int MaxUsersPerCallChannel { get; set; } = 8;
    public int MaxCallChannelNameLength { get; set; } = 64;

    // Call media: an Opus packet of 20 ms is some 60 to 120 bytes, a 320x240 JPEG some 4 to 15 KB.
    public int MaxCallAudioFrameBytes { get; set; } = 512;
    public int MaxCallVideoFrameBytes { get; set; } = 32 * 1024;

    /// <summary>Frames a second one sender may relay; 50 audio frames is real time, a burst covers network hiccups.</summary>
    public double CallAudioFramesPerSecond { get; set; } = 55;
    public int CallAudioBurst { get; set; } = 25;
    public double CallVideoFramesPerSecond { get; set; } = 15;
    public int CallVideoBurst { get; set; } = 5;

    /// <summary>Frames waiting for one receiver; past this the oldest is dropped, so a slow receiver never delays the others.</summary>
    public int CallAudioQueueFrames { get; set; } = 8;
    public int CallVideoQueueFrames { get; set; } = 2;
}
