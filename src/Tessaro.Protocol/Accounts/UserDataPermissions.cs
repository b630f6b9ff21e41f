/*
 * Fixes the two texts for UpdateUserDataRequest.Permission, where "public" is the default.
 */
namespace Tessaro.Protocol.Accounts;

public static class UserDataPermissions
{
    public const string Public = "public";
    public const string Private = "private";
}
