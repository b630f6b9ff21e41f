/*
 * Carries the name for a new identity; CreatedSocialIdentity holds the answer.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record CreateIdentityRequest(string? Name);
