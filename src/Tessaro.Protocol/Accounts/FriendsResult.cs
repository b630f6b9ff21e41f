/*
 * Wraps the friends in an object; record equality compares the list by reference.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record FriendsResult(List<FriendInfo> Friends);
