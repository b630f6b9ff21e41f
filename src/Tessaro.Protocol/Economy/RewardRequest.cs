namespace Tessaro.Protocol.Economy;

/// <summary>A rewarded outcome or a one-time bonus; Friend names the invited identity of a friend-invite bonus.</summary>
public sealed record RewardRequest(string? Kind, string? Friend = null);
