using Tessaro.Server.Hosting;

namespace Tessaro.Server.Accounts;

/// <summary>Hourly quotas of what is cheap to ask and costly to give: new accounts per client address, recovery mails per address.</summary>
public sealed class AccountQuotas(ServerOptions options)
{
    public KeyedQuota AccountCreations { get; } = new(options.AccountCreationsPerIpPerHour, TimeSpan.FromHours(1), options.Clock);

    public KeyedQuota RecoveryMails { get; } = new(options.RecoveryMailsPerAddressPerHour, TimeSpan.FromHours(1), options.Clock);
}
