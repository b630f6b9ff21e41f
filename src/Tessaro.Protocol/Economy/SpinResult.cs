namespace Tessaro.Protocol.Economy;

/// <summary>The sector the server drew, what it gave, and the balance after. Values: the player's server-kept entries after it, for the local copy.</summary>
public sealed record SpinResult(int Sector, int Reward, int Cost, int Coins, bool Paid, DateTimeOffset NextFreeSpinAt, DateTimeOffset ServerTime, IReadOnlyDictionary<string, string> Values);
