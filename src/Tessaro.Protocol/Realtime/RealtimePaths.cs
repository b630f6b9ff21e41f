namespace Tessaro.Protocol.Realtime;

/// <summary>Where the realtime hubs live on the game server, and the query parameters they read.</summary>
public static class RealtimePaths
{
    public const string RoomsHub = "/hubs/rooms";
    public const string ChatHub = "/hubs/chat";
    public const string CallsHub = "/hubs/calls";

    /// <summary>The room-event channel: a plain WebSocket beside the rooms hub that carries only events.</summary>
    public const string RoomEvents = "/realtime/room-events";

    /// <summary>The one-use ticket from the hub's OpenEventChannel that ties an event channel to its hub connection.</summary>
    public const string EventChannelTicketQuery = "ticket";

    /// <summary>SignalR's standard query parameter for the access token (the Authorization header works too).</summary>
    public const string AccessTokenQuery = "access_token";

    /// <summary>Game version of a room connection; rooms of different versions never meet.</summary>
    public const string GameVersionQuery = "version";

    /// <summary>Optional user id of a connection; when given it must be the token's player.</summary>
    public const string UserIdQuery = "user";

    /// <summary>Application id of a call engine.</summary>
    public const string AppIdQuery = "app";
}
