/*
 * The answers of IAccountStore.LinkLoginAsync, which can take a login over by force.
 */
namespace Tessaro.Server.Storage;

public enum LinkOutcome
{
    Linked,
    AlreadyLinked,
    HeldByOther,
}
