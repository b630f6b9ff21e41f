namespace Tessaro.Protocol.Economy;

/// <summary>Rewarded outcomes the client reports (ads and shares) and the one-time bonuses.</summary>
public static class RewardKinds
{
    public const string Video = "video";
    public const string Ad = "ad";
    public const string AdSkipped = "adSkipped";
    public const string Share = "share";

    public const string SocialLink = "socialLink";
    public const string FriendInvite = "friendInvite";
}
