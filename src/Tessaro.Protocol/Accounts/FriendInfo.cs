namespace Tessaro.Protocol.Accounts;

/// <summary>One friend. Source is "game" (added by player id) or "social" (a social-network friend who plays).</summary>
public sealed record FriendInfo(string PlayerId, string DisplayName, string? SocialId, string Source);
