namespace Tessaro.Protocol.Economy;

/// <summary>The sector the server drew, what it gave, and the balance after.</summary>
public sealed record SpinResult(int Sector, int Reward, int Cost, int Coins, bool Paid, DateTimeOffset NextFreeSpinAt, DateTimeOffset ServerTime);
