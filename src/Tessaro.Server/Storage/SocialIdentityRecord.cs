/*
 * Carries one social_identities row into and out of the account store.
 */
namespace Tessaro.Server.Storage;

public sealed record SocialIdentityRecord(string Id, string Name, long CreatedAtMs);
