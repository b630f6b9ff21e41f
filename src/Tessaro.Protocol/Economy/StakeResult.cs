namespace Tessaro.Protocol.Economy;

/// <summary>The match the stake was paid for; prizes are claimed with its id.</summary>
public sealed record StakeResult(string MatchId, int Stake, int Seats, int Coins, int GamesPlayed);
