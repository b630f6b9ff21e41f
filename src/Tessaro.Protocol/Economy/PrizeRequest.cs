namespace Tessaro.Protocol.Economy;

/// <summary>Claim the prize of a finishing place (1 or 2) of a staked match.</summary>
public sealed record PrizeRequest(string? MatchId, int Place);
