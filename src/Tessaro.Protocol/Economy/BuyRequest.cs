namespace Tessaro.Protocol.Economy;

/// <summary>Buy one pack: kind "chat" or "emoji", pack index.</summary>
public sealed record BuyRequest(string? Kind, int Pack);
