/*
 * Returns an access token, its user's id and an expiry with UTC offset.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record SocialTokenResult(string AccessToken, string UserId, DateTimeOffset ExpiresAt);
