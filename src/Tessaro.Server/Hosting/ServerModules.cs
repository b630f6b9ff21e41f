using Tessaro.Server.Realtime;
using Tessaro.Server.Accounts;
using Tessaro.Server.Economy;
using Tessaro.Server.Health;
using Tessaro.Server.Referee;
using Tessaro.Server.Social;

namespace Tessaro.Server.Hosting;

/// <summary>The list of service modules; each one adds its services and maps its endpoints or hubs.</summary>
internal static class ServerModules
{
    public static void AddServices(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.AddHealth(options);
        builder.AddRealtime(options);
        builder.AddSocial(options);
        builder.AddReferee(options);
        builder.AddAccounts(options);
        builder.AddEconomy(options);
    }

    public static void Map(WebApplication app, ServerOptions options)
    {
        app.UseClientAddress(options);
        if (options.LogRequests) app.UseMiddleware<RequestLogMiddleware>();
        app.MapHealth();
        if (options.GcStats) app.MapGcStats();
        // Inside the accounts' error and rate-limit branch, so a 429 comes before any ticket lookup (the session gate).
        app.MapAccounts(options);
        app.UseSessionGate(schemes =>
        {
            schemes.UseAuthentication();
            schemes.UseAuthorization();
        });
        app.MapRealtime(options);
        app.MapSocial(options);
        app.MapEconomy(options);
    }
}
