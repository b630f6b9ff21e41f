namespace Tessaro.Protocol.Accounts;

/// <summary>Entries to write (each replaces the stored value). Permission is "public" (the default) or "private".</summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string?>? Data, string? Permission);
