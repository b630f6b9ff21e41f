using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Online;

/// <summary>
/// What the game does with the social network once signed in: the player's picture, the friends to invite
/// with their reward, and sharing a result with its reward. Rewards are the server's to pay and to limit.
/// One per client, kept across scenes.
/// </summary>
public sealed class SocialManager : GameBehaviour
{
    public const string ObjectName = "SocialManager";
    public const int InvitableLimit = 5000;

    private string? _token;
    private string? _tokenFor;
    private DateTimeOffset _tokenExpires;
    private PictureDownloader? _pictures;

    public static SocialManager Of(GameEngine engine)
    {
        if (engine.Services.TryGet<SocialManager>() is { IsDestroyed: false } kept) return kept;
        var o = engine.CreateObject(ObjectName);
        o.SurvivesSceneLoads = true;
        o.Size = System.Numerics.Vector2.Zero;
        var m = o.AddComponent<SocialManager>();
        engine.Services.Set(m);
        return m;
    }

    private OnlineManager? Online => Engine.Services.TryGet<OnlineManager>();
    private ISocialNetwork? Network => Engine.Services.TryGet<ISocialNetwork>();

    /// <summary>Picture downloads from the game server; null before it answered.</summary>
    public PictureDownloader? Pictures
    {
        get
        {
            if (_pictures is null && Engine.Services.TryGet<RealtimeClientSettings>() is { } settings)
                _pictures = new PictureDownloader(settings.ServerAddress, Engine.Dispatcher, Engine.Log.Write);
            return _pictures;
        }
    }

    protected override void OnDestroy() => _pictures?.Dispose();

    /// <summary>
    /// The player's social picture, downloaded and decoded; on any failure the first avatar stays, and nothing
    /// waits for it. done gets whether the picture arrived.
    /// </summary>
    public void getMyProfilePicture(Action<bool>? done = null)
    {
        var gm = GameManager;
        var url = gm.avatarMyUrl;
        if (Pictures is not { } pictures || string.IsNullOrEmpty(url))
        {
            done?.Invoke(false);
            return;
        }
        pictures.Download(url, sprite =>
        {
            if (sprite is null || gm.avatarMyUrl != url)
            {
                done?.Invoke(false);
                return;
            }
            gm.socialAvatar = sprite;
            if (gm.myPlayerData.GetAvatarIndex() == "sn") gm.avatarMy = sprite;
            done?.Invoke(true);
        });
    }

    /// <summary>An access token of the identity the player signed in or linked with; null when there is none.</summary>
    public void AccessToken(Action<string?> done)
    {
        if (Online is not { } online || Network is not { } network || online.Identities.Current is not { } identity)
        {
            done(null);
            return;
        }
        if (_token is not null && _tokenFor == identity.Id && _tokenExpires - DateTimeOffset.UtcNow > TimeSpan.FromMinutes(1))
        {
            done(_token);
            return;
        }
        network.SignInAs(identity.Id, identity.SignInSecret, t =>
        {
            _token = t.AccessToken;
            _tokenFor = identity.Id;
            _tokenExpires = t.ExpiresAt;
            done(t.AccessToken);
        }, e =>
        {
            Engine.Log.Write("social: no access token: " + e.Message);
            done(null);
        });
    }

    /// <summary>The social friends who do not play yet, into the friends list.</summary>
    public void getSocialInvitableFriends()
    {
        AccessToken(token =>
        {
            if (token is null || Network is not { } network)
            {
                GameManager.friendsMenu?.FinishLoading();
                return;
            }
            network.InvitableFriends(token, InvitableLimit, friends =>
            {
                if (GameManager.friendsMenu is not { } menu) return;
                foreach (var f in friends) menu.AddSocialFriend(f.Name, f.Id, f.PictureUrl);
                menu.FinishLoading();
            }, e =>
            {
                Engine.Log.Write("Something went wrong. " + e.Code + "  " + e.Message);
                GameManager.friendsMenu?.FinishLoading();
            });
        });
    }

    /// <summary>
    /// Sends an app request to a social friend, then asks the server for the invite reward, which it pays once per
    /// invited identity. done gets null when invited (with or without a reward), else why not.
    /// </summary>
    public void InviteFriend(string socialId, Action<string?> done)
    {
        AccessToken(token =>
        {
            if (token is null || Network is not { } network)
            {
                done("Sign in with Tessaro Social first");
                return;
            }
            network.SendAppRequest(token, socialId, StaticStrings.socialInviteMessage, _ =>
                ClaimReward(RewardKind.FriendInvite, socialId, why =>
                {
                    if (why is not null) Engine.Log.Write("invite reward: " + why);
                    done(null);
                }), e => done("Not invited: " + e.Message));
        });
    }

    /// <summary>Shares the game's page; only for a player signed in with the social network.</summary>
    public void SocialShare(string outcome = ShareOutcomes.Shared, Action<string?>? done = null)
    {
        if (Engine.Preferences.GetString(LoggedTypes.Key) != LoggedTypes.Social)
        {
            done?.Invoke("Sign in with Tessaro Social to share");
            return;
        }
        AccessToken(token =>
        {
            if (token is null || Network is not { } network)
            {
                done?.Invoke("Sign in with Tessaro Social to share");
                return;
            }
            network.ShareLink(token, new ShareRequest(StaticStrings.StoreLink, StaticStrings.socialShareLinkTitle, "", outcome),
                r => ShareCallback(r, done), e =>
                {
                    Engine.Log.Write("share failed: " + e.Message);
                    done?.Invoke("Not shared: " + e.Message);
                });
        });
    }

    /// <summary>A share without a post id is rewarded (by the server, within its limit); cancelled, failed or posted is only logged.</summary>
    public void ShareCallback(ShareResult result, Action<string?>? done = null)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Engine.Log.Write("share: " + (result.Cancelled ? "cancelled" : result.Error));
            done?.Invoke(result.Cancelled ? "Not shared" : "Not shared: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
        {
            Engine.Log.Write("share: posted " + result.PostId);
            done?.Invoke(null);
            return;
        }
        ClaimReward(RewardKind.Share, null, why => done?.Invoke(why));
    }

    private enum RewardKind { FriendInvite, Share }

    /// <summary>The server pays or refuses (once per invited identity; shares within its hourly count); the local copy shows what it answered.</summary>
    private void ClaimReward(RewardKind kind, string? friend, Action<string?> done)
    {
        if (Engine.Services.TryGet<IEconomyService>() is not { } economy)
        {
            done("Rewards are not available");
            return;
        }
        Action<CoinsResult> paid = r =>
        {
            GameManager.myPlayerData.Mirror(r.Values);
            Engine.Log.Write("reward " + kind + ": +" + r.Granted);
            done(null);
        };
        Action<BackendError> refused = e => done(e.Code == EconomyErrorCodes.AlreadyClaimed ? "Invited before: no second reward" : e.Message);
        if (kind == RewardKind.FriendInvite) economy.Bonus(RewardKinds.FriendInvite, friend, paid, refused);
        else economy.Reward(RewardKinds.Share, paid, refused);
    }
}
