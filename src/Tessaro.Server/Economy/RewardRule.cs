namespace Tessaro.Server.Economy;

/// <summary>What one rewarded outcome pays, and how many of its kind are paid per player and hour.</summary>
public sealed record RewardRule(int Coins, int PerHour);
