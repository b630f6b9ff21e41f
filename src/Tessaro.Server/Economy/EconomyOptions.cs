using Tessaro.Protocol.Economy;

namespace Tessaro.Server.Economy;

/// <summary>The wheel, the rewards and the bounds of the coin operations.</summary>
public sealed class EconomyOptions
{
    /// <summary>The wheel's sectors in order; sector i stops at (360 / count) * (i + 1) degrees on the client.</summary>
    public List<WheelSectorInfo> Sectors { get; set; } = [.. EconomyDefaults.Sectors];

    /// <summary>Price of a paid spin.</summary>
    public int SpinCost { get; set; } = EconomyDefaults.SpinCost;

    /// <summary>Time between free spins, on the server's clock.</summary>
    public TimeSpan FreeSpinPeriod { get; set; } = EconomyDefaults.FreeSpinPeriod;

    /// <summary>Coins per rewarded outcome and how many of that kind a player is paid per hour.</summary>
    public Dictionary<string, RewardRule> Rewards { get; set; } =
        EconomyDefaults.Rewards.ToDictionary(r => r.Key, r => new RewardRule(r.Value.Coins, r.Value.PerHour), StringComparer.Ordinal);

    public int SocialLinkBonus { get; set; } = EconomyDefaults.SocialLinkBonus;

    public int FriendInviteBonus { get; set; } = EconomyDefaults.FriendInviteBonus;

    /// <summary>Highest stake of one match (the largest table stake).</summary>
    public int MaxStake { get; set; } = EconomyDefaults.MaxStake;

    /// <summary>The developers' coin grant; the embedded server switches it on, a stand-alone one only when configured.</summary>
    public bool AllowCoinGrant { get; set; }

    public int MaxGrant { get; set; } = EconomyDefaults.MaxGrant;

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
