/*
 * Checks the server's settings in one pass and gathers every failure, so an operator sees all of
 * them at once instead of one per start. TessaroServer registers it for ServerOptions and reads
 * the options right after building the host, which runs Validate before the modules are mapped or
 * anything is started. In the stand-alone program a failure surfaces as an
 * OptionsValidationException, whose messages are printed before it exits with code 2. The cluster
 * settings are judged only when the cluster is switched on.
 */
using Microsoft.Extensions.Options;

namespace Tessaro.Server.Hosting;

/// <summary>Refuses, at start, settings the server cannot run with, each with the setting to fix.</summary>
internal sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    public ValidateOptionsResult Validate(string? name, ServerOptions o)
    {
        var errors = new List<string>();
        if (string.IsNullOrWhiteSpace(o.Urls)) errors.Add("Urls: at least one address to listen on is needed");
        if (string.IsNullOrWhiteSpace(o.DataDir)) errors.Add("DataDir: a data folder is needed");
        // A blank key passes here and is refused further down only for a cluster; a key that is
        // given must be usable in either case.
        if (!string.IsNullOrWhiteSpace(o.TokenKey) && !IsKey(o.TokenKey)) errors.Add("TokenKey: base64 of at least 32 bytes is needed");
        if (o.PasswordIterations < 100_000) errors.Add("PasswordIterations: at least 100000");
        if (o.RateLimitPerIp < 1 || o.RateLimitPerTicket < 1 || o.RateLimitPasswordPerIp < 1) errors.Add("RateLimit: every limit is at least 1");
        if (o.RateLimitWindow <= TimeSpan.Zero) errors.Add("RateLimit:Window: a positive time span is needed");
        if (o.SessionLifetime <= TimeSpan.Zero || o.RoomTokenLifetime <= TimeSpan.Zero) errors.Add("SessionLifetime and RoomTokenLifetime must be positive");
        if (o.Realtime.EventListenerPort is < -1 or > 65535) errors.Add("Realtime:EventListenerPort: 0 to 65535, or -1 for none");
        if (o.Realtime.EventLoopThreads is < 1 or > 64) errors.Add("Realtime:EventLoopThreads: 1 to 64");
        if (o.Realtime.EventFlushTickUnderLoad < TimeSpan.Zero || o.Realtime.EventFlushTickUnderLoad > TimeSpan.FromMilliseconds(100))
            errors.Add("Realtime:EventFlushTickUnderLoad: 0 to 100 ms");
        if (o.Realtime.EventFlushTickLongest < TimeSpan.Zero || o.Realtime.EventFlushTickLongest > TimeSpan.FromMilliseconds(100))
            errors.Add("Realtime:EventFlushTickLongest: 0 to 100 ms");
        // NaN is named on its own because it compares false with both bounds and would otherwise
        // pass.
        if (o.Realtime.EventHoldWhenBusyAbove is < 0 or > 1 or double.NaN) errors.Add("Realtime:EventHoldWhenBusyAbove: 0 to 1");
        if (o.Cluster.Enabled)
        {
            // Every instance must accept the tokens every other one issued, and see the same accounts.
            if (string.IsNullOrWhiteSpace(o.TokenKey)) errors.Add("TokenKey: a cluster instance needs the token key shared by every instance (--token-key)");
            if (string.IsNullOrWhiteSpace(o.PostgresConnectionString)) errors.Add("ConnectionStrings:Postgres: a cluster instance needs the PostgreSQL store shared by every instance (--postgres)");
            if (o.Cluster.SiloPort is < 1 or > 65535) errors.Add("Cluster:SiloPort: 1 to 65535");
            if (!System.Net.IPAddress.TryParse(o.Cluster.AdvertisedAddress, out _)) errors.Add("Cluster:AdvertisedAddress: an IP address");
            if (string.IsNullOrWhiteSpace(o.Cluster.ClusterId)) errors.Add("Cluster:ClusterId: a cluster id is needed");
        }
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }

    private static bool IsKey(string base64)
    {
        // Base64 turns four characters into at most three bytes, so a buffer as long as the text
        // always has room. Text that is not base64 gives false instead of an exception. A key of
        // exactly 32 bytes is 44 characters with its padding.
        var buffer = new byte[base64.Length];
        return Convert.TryFromBase64String(base64.Trim(), buffer, out var n) && n >= 32;
    }
}
