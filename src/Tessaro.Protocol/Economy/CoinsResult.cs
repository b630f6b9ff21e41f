namespace Tessaro.Protocol.Economy;

/// <summary>Coins given by a reward, bonus or grant, and the balance after.</summary>
public sealed record CoinsResult(int Granted, int Coins);
