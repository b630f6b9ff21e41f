namespace Tessaro.Server.Cluster;

/// <summary>A player's room as the coin operations check it: the room's life and how many are in it.</summary>
[GenerateSerializer, Immutable]
internal sealed record RoomMembership([property: Id(0)] string Instance, [property: Id(1)] int Members, [property: Id(2)] bool Refereed);
