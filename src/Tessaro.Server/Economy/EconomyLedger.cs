using System.Data.Common;
using System.Globalization;
using Tessaro.Protocol.Economy;

namespace Tessaro.Server.Economy;

/// <summary>A player's server-kept values inside one economy transaction; the keys set are written at commit.</summary>
internal sealed class EconomyLedger(DbConnection conn, DbTransaction tx, string playerId, Dictionary<string, string> values)
{
    public readonly DbConnection Conn = conn;
    public readonly DbTransaction Tx = tx;
    public readonly string PlayerId = playerId;
    public readonly Dictionary<string, string> Values = values;
    public readonly HashSet<string> Changed = new(StringComparer.Ordinal);

    public long Long(string key) =>
        Values.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public string Text(string key) => Values.TryGetValue(key, out var v) ? v : "";

    public void Set(string key, string value)
    {
        Values[key] = value;
        Changed.Add(key);
    }

    // Coins stay a 32-bit number: the game reads them so.
    public void SetLong(string key, long value) => Set(key, Math.Clamp(value, 0, int.MaxValue).ToString(CultureInfo.InvariantCulture));

    public long Coins => Long(EconomyKeys.Coins);
}
