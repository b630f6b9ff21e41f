namespace Tessaro.Protocol.Accounts;

/// <summary>Registration needs no user name: the e-mail address is the login.</summary>
public sealed record RegisterRequest(string? TitleId, string? Email, string? Password);
