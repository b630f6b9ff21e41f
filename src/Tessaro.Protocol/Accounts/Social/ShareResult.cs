namespace Tessaro.Protocol.Accounts.Social;

/// <summary>Cancelled true, or Error set, or success with or without a PostId.</summary>
public sealed record ShareResult(bool Cancelled, string? Error, string? PostId);
