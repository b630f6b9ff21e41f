using Tessaro.Protocol.Economy;

namespace Tessaro.Server.Economy;

/// <summary>The wheel, the rewards and the bounds of the coin operations.</summary>
public sealed class EconomyOptions
{
    /// <summary>The wheel's sectors in order; sector i stops at (360 / count) * (i + 1) degrees on the client.</summary>
    public List<WheelSectorInfo> Sectors { get; set; } =
    [
        new("100", 100, 500), new("200", 200, 250), new("300", 300, 120), new("500", 500, 70),
        new("1K", 1000, 40), new("2K", 2000, 15), new("5K", 5000, 4), new("10K", 10000, 1),
    ];

    /// <summary>Price of a paid spin.</summary>
    public int SpinCost { get; set; } = 300;

    /// <summary>Time between free spins, on the server's clock.</summary>
    public TimeSpan FreeSpinPeriod { get; set; } = TimeSpan.FromHours(4);

    /// <summary>Coins per rewarded outcome and how many of that kind a player is paid per hour.</summary>
    public Dictionary<string, RewardRule> Rewards { get; set; } = new(StringComparer.Ordinal)
    {
        [RewardKinds.Video] = new(500, 10),
        [RewardKinds.Ad] = new(250, 10),
        [RewardKinds.AdSkipped] = new(100, 10),
        [RewardKinds.Share] = new(5000, 3),
    };

    public int SocialLinkBonus { get; set; } = 15000;

    public int FriendInviteBonus { get; set; } = 5000;

    /// <summary>Highest stake of one match (the largest table stake).</summary>
    public int MaxStake { get; set; } = 5_000_000;

    /// <summary>The developers' coin grant; the embedded server switches it on, a stand-alone one only when configured.</summary>
    public bool AllowCoinGrant { get; set; }

    public int MaxGrant { get; set; } = 1_000_000;

    /// <summary>Refuses a wheel that cannot be drawn from and other settings that make no sense, at start.</summary>
    public void Validate()
    {
        if (Sectors is null || Sectors.Count == 0) throw new InvalidOperationException("The fortune wheel needs at least one sector");
        if (Sectors.Any(s => s.Weight < 0 || s.Coins < 0)) throw new InvalidOperationException("Wheel sectors need weights and coins of 0 or more");
        if (Sectors.Sum(s => (long)s.Weight) is <= 0 or > int.MaxValue) throw new InvalidOperationException("The wheel's weights must add up to 1 or more");
        if (SpinCost < 0 || SocialLinkBonus < 0 || FriendInviteBonus < 0 || MaxStake < 0 || MaxGrant < 0)
            throw new InvalidOperationException("Economy amounts must be 0 or more");
        if (FreeSpinPeriod < TimeSpan.Zero) throw new InvalidOperationException("The free-spin period must not be negative");
        if (Rewards.Values.Any(r => r.Coins < 0 || r.PerHour < 0)) throw new InvalidOperationException("Rewards need coins and a rate of 0 or more");
    }
}
