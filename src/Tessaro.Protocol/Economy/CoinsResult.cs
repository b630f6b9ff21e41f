namespace Tessaro.Protocol.Economy;

/// <summary>Coins given by a reward, bonus or grant, and the balance after. Values: the player's server-kept entries after it, for the local copy.</summary>
public sealed record CoinsResult(int Granted, int Coins, IReadOnlyDictionary<string, string> Values);
