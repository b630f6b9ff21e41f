using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Platform.Backend;

/// <summary>
/// The social network as the sign-in sees it (the game server's stand-in): identities, and an access token for one
/// the player holds the secret of. Every call answers through exactly one handler, on the main thread.
/// </summary>
public interface ISocialNetwork
{
    void ListIdentities(Action<IReadOnlyList<SocialIdentityInfo>> onSuccess, Action<BackendError> onFailure);

    /// <summary>A new identity; its secret is in the answer only, so the caller keeps it.</summary>
    void CreateIdentity(string name, Action<CreatedSocialIdentity> onSuccess, Action<BackendError> onFailure);

    void SignInAs(string identityId, string signInSecret, Action<SocialTokenResult> onSuccess, Action<BackendError> onFailure);
}
