namespace Tessaro.Protocol.Economy;

/// <summary>Pay the stake of the match played in Room (null: a match on this device only).</summary>
public sealed record StakeRequest(string? Room, int Stake, int Seats, string? Kind);
