namespace Tessaro.Protocol.Economy;

/// <summary>Paths of the coin and pack operations; every one needs the session ticket.</summary>
public static class EconomyRoutes
{
    public const string Prefix = Accounts.AccountRoutes.Prefix + "/economy";
    public const string Wheel = Prefix + "/wheel";
    public const string Spin = Prefix + "/wheel/spin";
    public const string Buy = Prefix + "/shop/buy";
    public const string Reward = Prefix + "/rewards";
    public const string Bonus = Prefix + "/bonus";
    public const string Stake = Prefix + "/matches/stake";
    public const string Prize = Prefix + "/matches/prize";
    public const string Grant = Prefix + "/grant";
}
