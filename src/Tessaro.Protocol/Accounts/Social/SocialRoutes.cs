namespace Tessaro.Protocol.Accounts.Social;

/// <summary>Paths of the development social identity provider hosted by the server.</summary>
public static class SocialRoutes
{
    public const string Prefix = "/social";
    /// <summary>GET lists identities, POST creates one.</summary>
    public const string Identities = Prefix + "/identities";
    /// <summary>POST issues an access token for the identity. Replace {id}.</summary>
    public const string IdentityToken = Prefix + "/identities/{id}/token";
    /// <summary>PNG picture. Replace {id}; optional ?size=N.</summary>
    public const string Picture = Prefix + "/pictures/{id}.png";
    public const string Me = Prefix + "/me";
    public const string InvitableFriends = Prefix + "/me/invitable-friends";
    public const string AppRequests = Prefix + "/me/app-requests";
    public const string Share = Prefix + "/me/share";

    public static string IdentityTokenOf(string id) => IdentityToken.Replace("{id}", Uri.EscapeDataString(id));

    public static string PictureOf(string id) => Picture.Replace("{id}", Uri.EscapeDataString(id));
}
