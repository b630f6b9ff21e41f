using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Platform.Backend;

/// <summary>
/// The social network (the game server's stand-in): identities, an access token for one the player holds the
/// secret of, and what a signed-in identity can do (its friends to invite, app requests, sharing). Every call
/// answers through exactly one handler, on the main thread.
/// </summary>
public interface ISocialNetwork
{
    void ListIdentities(Action<IReadOnlyList<SocialIdentityInfo>> onSuccess, Action<BackendError> onFailure);

    /// <summary>A new identity; its secret is in the answer only, so the caller keeps it.</summary>
    void CreateIdentity(string name, Action<CreatedSocialIdentity> onSuccess, Action<BackendError> onFailure);

    void SignInAs(string identityId, string signInSecret, Action<SocialTokenResult> onSuccess, Action<BackendError> onFailure);

    void InvitableFriends(string accessToken, int limit, Action<IReadOnlyList<SocialIdentityInfo>> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError("not_supported", "Not offered by this social network", 0));

    void SendAppRequest(string accessToken, string to, string message, Action<AppRequestInfo> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError("not_supported", "Not offered by this social network", 0));

    /// <summary>Shares a link; the stand-in's outcome says what its share dialog did.</summary>
    void ShareLink(string accessToken, ShareRequest share, Action<ShareResult> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError("not_supported", "Not offered by this social network", 0));
}
