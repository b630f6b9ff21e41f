namespace Tessaro.Protocol.Realtime;

/// <summary>The room's new master client.</summary>
public sealed record MasterClientChange(int MasterActorNumber);
