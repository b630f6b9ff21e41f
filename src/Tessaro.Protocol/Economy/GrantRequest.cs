namespace Tessaro.Protocol.Economy;

/// <summary>The developers' coin grant.</summary>
public sealed record GrantRequest(int Amount);
