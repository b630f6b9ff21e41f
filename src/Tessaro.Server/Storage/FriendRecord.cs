/*
 * A row of the friend queries; SocialId may be null.
 */
namespace Tessaro.Server.Storage;

public sealed record FriendRecord(string PlayerId, string DisplayName, string? SocialId);
