/*
 * The possible answers of IAccountStore.AddFriendAsync, with each refusal told apart.
 */
namespace Tessaro.Server.Storage;

public enum FriendAddOutcome
{
    Added,
    AlreadyFriends,
    TooManyFriends,
    NoSuchPlayer,
}
