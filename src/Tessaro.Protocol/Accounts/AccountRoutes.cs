/*
 * Builds the account paths from one version prefix, which EconomyRoutes extends too, so changing
 * it moves both groups. Paths holding {playerId} are templates: UserDataOf and FriendOf turn them
 * into a path for one player.
 */
namespace Tessaro.Protocol.Accounts;

/// <summary>Paths of the accounts service, relative to the server's base address.</summary>
public static class AccountRoutes
{
    public const string Prefix = "/api/v1";
    public const string SignInWithDevice = Prefix + "/auth/device";
    public const string SignInWithEmail = Prefix + "/auth/email";
    public const string Register = Prefix + "/auth/register";
    public const string RecoveryMail = Prefix + "/auth/recovery";
    public const string SignInWithSocial = Prefix + "/auth/social";
    public const string SignOut = Prefix + "/auth/signout";
    public const string LinkSocial = Prefix + "/account/link-social";
    public const string DisplayName = Prefix + "/account/display-name";
    /// <summary>GET reads, POST writes (owner only). Replace {playerId}.</summary>
    public const string UserData = Prefix + "/players/{playerId}/data";
    public const string Friends = Prefix + "/friends";
    /// <summary>DELETE removes. Replace {playerId}.</summary>
    public const string Friend = Prefix + "/friends/{playerId}";
    public const string RoomToken = Prefix + "/room-token";
    public const string ResetPasswordPage = "/reset-password";

    /// <summary>
    /// Escaping keeps the id within one path segment: "a/b" gives "/api/v1/players/a%2Fb/data". A
    /// null id throws ArgumentNullException.
    /// </summary>
    public static string UserDataOf(string playerId) => UserData.Replace("{playerId}", Uri.EscapeDataString(playerId));

    public static string FriendOf(string playerId) => Friend.Replace("{playerId}", Uri.EscapeDataString(playerId));
}
