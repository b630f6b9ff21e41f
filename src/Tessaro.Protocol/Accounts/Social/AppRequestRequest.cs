/*
 * Carries a new app request's target and text, both nullable until checked.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record AppRequestRequest(string? To, string? Message);
