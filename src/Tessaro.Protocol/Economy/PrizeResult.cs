namespace Tessaro.Protocol.Economy;

/// <summary>The prize paid and the totals after it. Values: the player's server-kept entries after it, for the local copy.</summary>
public sealed record PrizeResult(int Prize, int Coins, int TotalEarnings, IReadOnlyDictionary<string, string> Values);
