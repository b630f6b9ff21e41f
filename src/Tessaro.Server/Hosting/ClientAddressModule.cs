using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tessaro.Server.Hosting;

/// <summary>
/// Behind a reverse proxy every request comes from the proxy; with its address configured the client address
/// (which the limits are keyed on) is taken from its X-Forwarded-For. From anyone else that header is ignored.
/// </summary>
internal static class ClientAddressModule
{
    public static void UseClientAddress(this WebApplication app, ServerOptions options)
    {
        if (options.TrustedProxies.Count == 0) return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // the defaults trust loopback; only the configured proxies count
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            if (!IPAddress.TryParse(proxy.Trim(), out var address))
                throw new InvalidOperationException($"Trusted proxy \"{proxy}\" is not an IP address");
            forwarded.KnownProxies.Add(address);
            if (address.IsIPv4MappedToIPv6) forwarded.KnownProxies.Add(address.MapToIPv4());
            else if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) forwarded.KnownProxies.Add(address.MapToIPv6());
        }
        app.UseForwardedHeaders(forwarded);
    }
}
