namespace Tessaro.Server.Storage;

/// <summary>Room tokens of the player issued before RevokedAtMs are refused.</summary>
public sealed record RevocationRecord(string PlayerId, long RevokedAtMs);
