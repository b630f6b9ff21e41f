/*
 * Carries a requested display name, which can be null until checked.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record DisplayNameRequest(string? DisplayName);
