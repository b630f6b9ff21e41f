namespace Tessaro.Protocol.Economy;

/// <summary>The wheel and the amounts a server runs with unless configured otherwise (and that play without a server uses).</summary>
public static class EconomyDefaults
{
    // The expected win of a spin (about 271 coins) stays below its price.
    public static readonly IReadOnlyList<WheelSectorInfo> Sectors =
    [
        new("100", 100, 500), new("200", 200, 250), new("300", 300, 120), new("500", 500, 70),
        new("1K", 1000, 40), new("2K", 2000, 15), new("5K", 5000, 4), new("10K", 10000, 1),
    ];

    public const int SpinCost = 300;
    public static readonly TimeSpan FreeSpinPeriod = TimeSpan.FromHours(4);

    public static readonly IReadOnlyDictionary<string, (int Coins, int PerHour)> Rewards = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        [RewardKinds.Video] = (500, 10),
        [RewardKinds.Ad] = (250, 10),
        [RewardKinds.AdSkipped] = (100, 10),
        [RewardKinds.Share] = (5000, 3),
    };

    public const int SocialLinkBonus = 15000;
    public const int FriendInviteBonus = 5000;
    public const int MaxStake = 5_000_000;
    public const int MaxGrant = 1_000_000;
}
