/*
 * Carries one share into social_shares, where only PostId may be null.
 */
namespace Tessaro.Server.Storage;

public sealed record ShareRecord(string Id, string IdentityId, string Link, string Title, string Outcome, string? PostId, long SharedAtMs);
