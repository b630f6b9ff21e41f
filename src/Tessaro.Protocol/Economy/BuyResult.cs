namespace Tessaro.Protocol.Economy;

/// <summary>The balance and both owned-items lists after a purchase. Values: the player's server-kept entries after it, for the local copy.</summary>
public sealed record BuyResult(int Coins, string Chats, string Emoji, IReadOnlyDictionary<string, string> Values);
