namespace Tessaro.Protocol.Economy;

/// <summary>The balance and both owned-items lists after a purchase.</summary>
public sealed record BuyResult(int Coins, string Chats, string Emoji);
