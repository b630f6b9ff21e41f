using System.Globalization;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Accounts;
using Tessaro.Server.Web;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Economy;

/// <summary>
/// The owner's user-data write of server-kept keys: allowed once per key, while it is absent, with the
/// value a new account starts with (the free-spin start is the server's own clock). Anything else is refused whole.
/// </summary>
internal static class OwnerDataRules
{
    public static bool HoldsKeptKeys(Dictionary<string, string> entries)
    {
        foreach (var key in entries.Keys)
            if (EconomyKeys.IsKept(key)) return true;
        return false;
    }

    public static async Task WriteAsync(IAccountStore store, IEconomyStore economy, string me, Dictionary<string, string> entries,
        bool isPublic, DateTimeOffset now, CancellationToken ct)
    {
        var kept = entries.Keys.Where(EconomyKeys.IsKept).ToList();
        if (!isPublic) throw Refused(kept[0]);
        var social = await store.GetLoginKeyOfPlayerAsync(AccountEndpoints.SocialKind, me, ct) is not null;
        foreach (var key in kept)
        {
            if (key == EconomyKeys.LastFreeSpin) entries[key] = now.UtcTicks.ToString(CultureInfo.InvariantCulture);
            else if (entries[key] != EconomyKeys.StartValue(key, social)) throw Refused(key);
        }
        var outcome = await economy.WriteStartValuesAsync(me, entries, AccountLimits.MaxKeysPerPlayer, now.ToUnixTimeMilliseconds(), ct);
        if (outcome.Status == EconomyStatus.KeptKeyPresent) throw Refused(outcome.Key!);
        if (outcome.Status == EconomyStatus.TooManyKeys)
            throw new ApiException(400, ErrorCodes.TooManyEntries, $"A player can keep at most {AccountLimits.MaxKeysPerPlayer} keys");
    }

    private static ApiException Refused(string key) =>
        new(403, EconomyErrorCodes.ServerKeptKey,
            $"\"{key}\" is kept by the server: only a new account's public starting value can be written, and coins and packs change through the economy operations");
}
