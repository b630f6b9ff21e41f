/*
 * Carries a session's owner and expiry; holding one proves nothing about validity.
 */
namespace Tessaro.Server.Storage;

public sealed record SessionRecord(string PlayerId, long ExpiresAtMs);
