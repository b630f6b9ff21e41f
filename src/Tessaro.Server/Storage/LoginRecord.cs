namespace Tessaro.Server.Storage;

/// <summary>A way to sign in: kind ("custom", "email", "social"), its key, the account and an optional secret (password hash).</summary>
public sealed record LoginRecord(string Kind, string Key, string PlayerId, string? Secret);
