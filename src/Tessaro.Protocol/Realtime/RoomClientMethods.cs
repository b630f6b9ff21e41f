namespace Tessaro.Protocol.Realtime;

/// <summary>Messages the rooms hub sends to its clients.</summary>
public static class RoomClientMethods
{
    /// <summary>Changed rooms of the lobby (<see cref="RoomInfo"/>[]); a room with Removed set left the list.</summary>
    public const string RoomListUpdated = "RoomListUpdated";
    public const string PlayerJoined = "PlayerJoined";
    public const string PlayerLeft = "PlayerLeft";
    public const string MasterClientSwitched = "MasterClientSwitched";
    public const string RoomPropertiesChanged = "RoomPropertiesChanged";
    public const string Event = "Event";

    /// <summary>A fire-and-forget call (an event) was dropped; carries the reason as text.</summary>
    public const string Refused = "Refused";
}
