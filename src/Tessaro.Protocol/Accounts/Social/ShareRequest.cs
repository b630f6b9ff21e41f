namespace Tessaro.Protocol.Accounts.Social;

/// <summary>Outcome chosen by the player in the stand-in share dialog: "shared", "posted", "cancelled" or "failed".</summary>
public sealed record ShareRequest(string? Link, string? Title, string? Description, string? Outcome);
