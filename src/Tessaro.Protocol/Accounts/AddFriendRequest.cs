/*
 * Names the player to befriend; PlayerId can be null, so check it.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record AddFriendRequest(string? PlayerId);
