/*
 * Returns the room token, its player and an expiry with UTC offset.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record RoomTokenResult(string Token, string PlayerId, DateTimeOffset ExpiresAt);
