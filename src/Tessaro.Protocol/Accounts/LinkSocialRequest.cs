namespace Tessaro.Protocol.Accounts;

/// <summary>ForceLink takes the social identity over from another account that holds it.</summary>
public sealed record LinkSocialRequest(string? AccessToken, bool ForceLink);
