namespace Tessaro.Protocol.Realtime;

/// <summary>Sent to every member when the room's flags or custom properties change; carries the full current values.</summary>
public sealed record RoomPropertiesUpdate(bool IsOpen, bool IsVisible, Dictionary<string, RoomPropertyValue> CustomProperties);
