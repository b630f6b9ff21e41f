namespace Tessaro.Protocol.Accounts;

/// <summary>Answer of operations that have nothing else to say.</summary>
public sealed record OkResult(bool Ok);
