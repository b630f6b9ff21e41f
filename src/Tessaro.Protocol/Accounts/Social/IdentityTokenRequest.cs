namespace Tessaro.Protocol.Accounts.Social;

/// <summary>Body of a sign-in as an identity: the secret its creation answered with.</summary>
public sealed record IdentityTokenRequest(string? SignInSecret);
