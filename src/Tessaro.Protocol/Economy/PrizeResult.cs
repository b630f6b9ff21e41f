namespace Tessaro.Protocol.Economy;

/// <summary>The prize paid and the totals after it.</summary>
public sealed record PrizeResult(int Prize, int Coins, int TotalEarnings);
