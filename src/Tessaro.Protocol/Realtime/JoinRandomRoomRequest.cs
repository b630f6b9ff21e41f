namespace Tessaro.Protocol.Realtime;

/// <summary>Join any open, visible, not full room whose lobby properties equal these; MaxPlayers 0 means any size.</summary>
public sealed record JoinRandomRoomRequest(Dictionary<string, RoomPropertyValue>? ExpectedProperties, int MaxPlayers = 0);
