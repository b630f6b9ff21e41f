namespace Tessaro.Server.Storage;

/// <summary>The account a login belongs to and whether it was created by this call.</summary>
public sealed record AccountCreation(string PlayerId, bool Created);
