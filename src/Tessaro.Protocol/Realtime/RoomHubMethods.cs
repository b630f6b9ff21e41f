namespace Tessaro.Protocol.Realtime;

/// <summary>Methods a client invokes on the rooms hub.</summary>
public static class RoomHubMethods
{
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string JoinRandomRoom = "JoinRandomRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string SetRoomFlags = "SetRoomFlags";
    public const string SetCustomProperties = "SetCustomProperties";
    public const string RaiseEvent = "RaiseEvent";
    public const string OpenEventChannel = "OpenEventChannel";

    /// <summary>As OpenEventChannel, and where to open the channel (an <see cref="EventChannelOffer"/>).</summary>
    public const string OfferEventChannel = "OfferEventChannel";
}
