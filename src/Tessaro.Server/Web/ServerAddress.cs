using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tessaro.Server.Hosting;

namespace Tessaro.Server.Web;

/// <summary>
/// The address put into mailed links: the configured public one, else the bound address.
/// Never the request's Host header, which a caller could forge to send reset links elsewhere.
/// </summary>
public sealed class ServerAddress(ServerOptions options, IServer server)
{
    public string BaseUrl
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(options.PublicBaseUrl)) return options.PublicBaseUrl.TrimEnd('/');
            var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? options.Urls.Split(';')[0];
            return first.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").TrimEnd('/');
        }
    }
}
