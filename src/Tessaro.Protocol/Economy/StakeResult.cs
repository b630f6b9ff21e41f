namespace Tessaro.Protocol.Economy;

/// <summary>The match the stake was paid for; prizes are claimed with its id. Values: the player's server-kept entries after it, for the local copy.</summary>
public sealed record StakeResult(string MatchId, int Stake, int Seats, int Coins, int GamesPlayed, IReadOnlyDictionary<string, string> Values);
