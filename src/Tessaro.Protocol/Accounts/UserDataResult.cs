namespace Tessaro.Protocol.Accounts;

/// <summary>A player's user data: key to text value. Others see the public entries only.</summary>
public sealed record UserDataResult(string PlayerId, Dictionary<string, string> Data);
